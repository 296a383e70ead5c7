/*
 * Picks, once per type T, the pair of delegates that carry a remote-call argument. The static
 * constructor runs before the first use of a given T and caches what Pick returns, so later calls,
 * such as NetworkReader.Read, only invoke a delegate. For an unlisted type IsSupported is false
 * and both delegates throw.
 */
namespace Quillmark.Networking.Messages;

/// <summary>How a remote-call argument of type T is written and read: one of int, uint, long, bool, string,
/// URI, or a networked component (as a reference).</summary>
internal static class ArgumentCodec<T>
{
    public static readonly Action<NetworkWriter, T> Write;
    public static readonly Func<NetworkReader, T> Read;
    public static readonly bool IsSupported;

    static ArgumentCodec()
    {
        var codec = Pick();
        IsSupported = codec is not null;
        // Fails on use, not here: a throw in a static constructor would make even IsSupported
        // unreadable.
        var (write, read) = codec ?? (new Action<NetworkWriter, T>((_, _) => throw Unsupported()), new Func<NetworkReader, T>(_ => throw Unsupported()));
        // The cast holds because each branch of Pick builds delegates for exactly T, so with T =
        // int both sides are Action of NetworkWriter and int.
        Write = (Action<NetworkWriter, T>)write;
        Read = (Func<NetworkReader, T>)read;
    }

    private static NotSupportedException Unsupported() => new($"{typeof(T).Name} is not a remote-call argument type.");

    private static (Delegate, Delegate)? Pick()
    {
        var type = typeof(T);
        if (type == typeof(int))
            return (new Action<NetworkWriter, int>((w, v) => w.WriteInt(v)), new Func<NetworkReader, int>(r => r.ReadInt()));
        if (type == typeof(uint))
            return (new Action<NetworkWriter, uint>((w, v) => w.WriteUInt(v)), new Func<NetworkReader, uint>(r => r.ReadUInt()));
        if (type == typeof(long))
            return (new Action<NetworkWriter, long>((w, v) => w.WriteLong(v)), new Func<NetworkReader, long>(r => r.ReadLong()));
        if (type == typeof(bool))
            return (new Action<NetworkWriter, bool>((w, v) => w.WriteBool(v)), new Func<NetworkReader, bool>(r => r.ReadBool()));
        if (type == typeof(string))
            return (new Action<NetworkWriter, string?>((w, v) => w.WriteString(v)), new Func<NetworkReader, string?>(r => r.ReadString()));
        if (type == typeof(Uri))
            return (new Action<NetworkWriter, Uri?>((w, v) => w.WriteUri(v)), new Func<NetworkReader, Uri?>(r => r.ReadUri()));
        // T lacks the constraint ReadNetworked needs, so the base type is read and then tested; an
        // unknown id or another component type gives null.
        if (typeof(NetworkedComponent).IsAssignableFrom(type))
            return (new Action<NetworkWriter, T>((w, v) => w.WriteNetworked(v as NetworkedComponent)), new Func<NetworkReader, T>(r => r.ReadNetworked<NetworkedComponent>() is T match ? match : default!));
        return null;
    }
}
