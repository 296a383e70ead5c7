namespace Quillmark.Skylark.Tests;

internal static class Hex
{
    /// <summary>Bytes written as hex pairs, spaces allowed: "02 00 00 00 41 00".</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));
}
