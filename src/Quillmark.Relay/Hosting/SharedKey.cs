using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// A key that peers present to prove they belong. The comparison takes the same time whatever the
/// offered text: both sides are hashed first, so neither the content nor the length of the key leaks
/// through timing. The key itself is never exposed, so it cannot end up in a log.
/// </summary>
public sealed class SharedKey
{
    private readonly byte[] _digest;

    public SharedKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _digest = Digest(key);
    }

    public bool Matches(string? offered) =>
        offered is not null && CryptographicOperations.FixedTimeEquals(_digest, Digest(offered));

    public override string ToString() => "(key)";

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
