using System.Buffers.Binary;
using System.Text;

namespace Quillmark.Bluetooth.Air;

/// <summary>What a frame between a radio and the air broker says.</summary>
public enum AirFrameKind : byte
{
    /// <summary>Broker to radio: the address the air gave it. [address]</summary>
    Welcome = 1,
    /// <summary>[name, service, characteristic…]</summary>
    AdvertiseStart,
    AdvertiseStop,
    ScanStart,
    ScanStop,
    /// <summary>Broker to scanner. [address, name]</summary>
    AdvertisementSeen,
    /// <summary>Central to broker. [peripheral]</summary>
    Connect,
    /// <summary>Broker to central. [peripheral, service, characteristic…]</summary>
    Connected,
    /// <summary>Central to broker [peripheral]; broker to central [peripheral].</summary>
    Disconnect,
    /// <summary>Broker to peripheral. [central]</summary>
    CentralConnected,
    /// <summary>Broker to peripheral. [central]</summary>
    CentralDisconnected,
    /// <summary>Central to broker [peripheral, mtu]; broker to central [peripheral, mtu].</summary>
    Mtu,
    /// <summary>Central to broker [peripheral, characteristic, data, with response]; broker to peripheral [central, characteristic, data].</summary>
    Write,
    /// <summary>Broker to central. [peripheral, characteristic]</summary>
    WriteResponse,
    /// <summary>Central to broker, and back once done. [peripheral, characteristic]</summary>
    Subscribe,
    /// <summary>Peripheral to broker [characteristic, data]; broker to central [peripheral, characteristic, data].</summary>
    Notify,
}

/// <summary>
/// One frame on a radio's connection to the air broker: a kind byte, the payload length (16 bits, little
/// endian), then the payload as fields, each a 16-bit little-endian length and its bytes. Texts are UTF-8.
/// </summary>
public sealed record AirFrame(AirFrameKind Kind, IReadOnlyList<byte[]> Fields)
{
    public const int HeaderLength = 3;
    public const int MaxPayload = ushort.MaxValue;

    public static AirFrame Of(AirFrameKind kind, params object[] fields) =>
        new(kind, fields.Select(f => f switch
        {
            string text => Encoding.UTF8.GetBytes(text),
            byte[] bytes => bytes,
            int number => BitConverter.GetBytes(number),
            bool flag => new[] { flag ? (byte)1 : (byte)0 },
            _ => throw new ArgumentException($"A frame field cannot be a {f.GetType().Name}."),
        }).ToArray());

    public string Text(int index) => index < Fields.Count ? Encoding.UTF8.GetString(Fields[index]) : "";

    public byte[] Bytes(int index) => index < Fields.Count ? Fields[index] : [];

    public int Number(int index) => index < Fields.Count && Fields[index].Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(Fields[index]) : 0;

    public bool Flag(int index) => index < Fields.Count && Fields[index].Length > 0 && Fields[index][0] != 0;

    public IEnumerable<string> TextsFrom(int index) => Enumerable.Range(index, Math.Max(0, Fields.Count - index)).Select(Text);

    public byte[] Encode()
    {
        var payload = Fields.Sum(f => 2 + f.Length);
        if (payload > MaxPayload || Fields.Any(f => f.Length > ushort.MaxValue))
            throw new InvalidOperationException("An air frame holds at most 65535 bytes.");
        var bytes = new byte[HeaderLength + payload];
        bytes[0] = (byte)Kind;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(1), (ushort)payload);
        var at = HeaderLength;
        foreach (var field in Fields)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)field.Length);
            field.CopyTo(bytes, at + 2);
            at += 2 + field.Length;
        }
        return bytes;
    }

    /// <summary>
    /// Reads one frame from the start of <paramref name="buffer"/>. Needs more bytes: false with
    /// <paramref name="consumed"/> 0. A frame whose fields do not fill its payload exactly, or of an unknown
    /// kind, is an <see cref="InvalidDataException"/>: the connection that sent it is broken.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> buffer, out AirFrame? frame, out int consumed)
    {
        frame = null;
        consumed = 0;
        if (buffer.Length < HeaderLength)
            return false;
        var kind = (AirFrameKind)buffer[0];
        if (!Enum.IsDefined(kind))
            throw new InvalidDataException($"Unknown air frame kind {buffer[0]}.");
        var length = BinaryPrimitives.ReadUInt16LittleEndian(buffer[1..]);
        if (buffer.Length < HeaderLength + length)
            return false;
        var payload = buffer.Slice(HeaderLength, length);
        var fields = new List<byte[]>();
        while (payload.Length > 0)
        {
            if (payload.Length < 2)
                throw new InvalidDataException("An air frame field is cut short.");
            var size = BinaryPrimitives.ReadUInt16LittleEndian(payload);
            if (payload.Length < 2 + size)
                throw new InvalidDataException("An air frame field runs past its frame.");
            fields.Add(payload.Slice(2, size).ToArray());
            payload = payload[(2 + size)..];
        }
        frame = new AirFrame(kind, fields);
        consumed = HeaderLength + length;
        return true;
    }
}
