using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillmark.Desktop;

/// <summary>
/// Finds where functions that a loaded shared library keeps to itself (not exported, but named in its
/// symbol table) sit in this process: the library's load address, from the dynamic linker, plus the
/// symbol's value in the file. Only 64-bit little-endian ELF files on Linux; anything else finds nothing.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const byte FunctionSymbol = 2;

    /// <summary>The file's first bytes: the ELF mark, 64-bit, little-endian.</summary>
    private static ReadOnlySpan<byte> Header => [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1];

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that holds the exported function at
    /// <paramref name="exported"/>; null unless every one of them was found.
    /// </summary>
    public static IReadOnlyDictionary<string, nint>? Resolve(nint exported, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || exported == 0 || dladdr(exported, out var info) == 0 || info.FileName == 0)
            return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path))
            return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var values = FunctionValues(file, names);
        if (values is null || values.Count != names.Length)
            return null;
        return values.ToDictionary(pair => pair.Key, pair => info.FileBase + (nint)pair.Value);
    }

    /// <summary>
    /// The values (offsets from the load address) of those of <paramref name="names"/> that the file's
    /// symbol table names as functions; null when the file is no ELF file of this kind or is cut short.
    /// </summary>
    internal static Dictionary<string, ulong>? FunctionValues(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        if (file.Length < 64 || !file[..6].SequenceEqual(Header))
            return null;
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3c..]);
        if (!TrySlice(file, BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]), (ulong)sectionCount * SectionHeaderSize, out var sections))
            return null;
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.Slice(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection)
                continue;
            var stringsIndex = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (stringsIndex >= sectionCount)
                return null;
            var stringsSection = sections.Slice((int)stringsIndex * SectionHeaderSize, SectionHeaderSize);
            if (!TrySectionData(file, section, out var symbols) || !TrySectionData(file, stringsSection, out var strings))
                return null;
            return FindFunctions(symbols, strings, names);
        }
        return null;
    }

    private static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, IReadOnlyCollection<string> names)
    {
        var wanted = names.Distinct().ToDictionary(name => name, name => Encoding.UTF8.GetBytes(name));
        var found = new Dictionary<string, ulong>();
        for (var at = 0; at + SymbolSize <= symbols.Length && found.Count < wanted.Count; at += SymbolSize)
        {
            var symbol = symbols.Slice(at, SymbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if ((symbol[4] & 0xf) != FunctionSymbol || value == 0 || nameAt >= strings.Length)
                continue;
            var rest = strings[(int)nameAt..];
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (text, bytes) in wanted)
            {
                if (name.SequenceEqual(bytes))
                    found[text] = value;
            }
        }
        return found;
    }

    private static bool TrySectionData(ReadOnlySpan<byte> file, ReadOnlySpan<byte> section, out ReadOnlySpan<byte> data) =>
        TrySlice(file, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]), out data);

    private static bool TrySlice(ReadOnlySpan<byte> file, ulong offset, ulong count, out ReadOnlySpan<byte> slice)
    {
        var fits = offset <= (ulong)file.Length && count <= (ulong)file.Length - offset;
        slice = fits ? file.Slice((int)offset, (int)count) : default;
        return fits;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedSymbolInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int dladdr(nint address, out LoadedSymbolInfo info);
}
