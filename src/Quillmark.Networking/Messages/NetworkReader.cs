using System.Buffers.Binary;
using System.Text;

namespace Quillmark.Networking.Messages;

/// <summary>
/// Reads the fields of one received message (encodings: <see cref="NetworkWriter"/>). Every read is checked
/// against the end of the message: reading past it, a string longer than what is left, or a value that is
/// not of its kind throws <see cref="MalformedMessageException"/>, and the caller drops the message.
/// </summary>
public sealed class NetworkReader
{
    private ArraySegment<byte> _data;

    public NetworkReader() { }

    public NetworkReader(ArraySegment<byte> data) => Reset(data);

    /// <summary>Resolves networked-object references (network id to the receiver's copy); none outside remote calls.</summary>
    public Func<uint, NetworkedComponent?>? Objects { get; set; }

    public int Position { get; private set; }

    public int Remaining => _data.Count - Position;

    public void Reset(ArraySegment<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() != 0;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public string? ReadString()
    {
        var count = ReadInt();
        if (count == -1)
            return null;
        if (count < 0 || count > Remaining)
            throw new MalformedMessageException($"a string of {count} bytes with {Remaining} bytes left");
        return Encoding.UTF8.GetString(Take(count));
    }

    public Uri? ReadUri()
    {
        var text = ReadString();
        if (text is null)
            return null;
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : throw new MalformedMessageException($"'{text}' is not a URI");
    }

    /// <summary>The receiver's copy of a referenced networked object, or null for none or one it does not know.</summary>
    public T? ReadNetworked<T>() where T : NetworkedComponent
    {
        var id = ReadUInt();
        return id == 0 ? null : Objects?.Invoke(id) as T;
    }

    public T? ReadMessage<T>() where T : INetworkMessage, new()
    {
        if (!typeof(T).IsValueType && !ReadBool())
            return default;
        var message = new T();
        message.Read(this);
        return message;
    }

    /// <summary>Reads a value of one of the remote-call argument types.</summary>
    public T Read<T>() => ArgumentCodec<T>.Read(this);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new MalformedMessageException($"{count} bytes needed, {Remaining} left");
        var span = _data.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
