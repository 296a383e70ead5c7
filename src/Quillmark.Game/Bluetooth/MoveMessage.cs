using System.Buffers.Binary;

namespace Quillmark.Game.Bluetooth;

/// <summary>
/// A move between two Bluetooth devices, five bytes: the cell number as a little-endian 32-bit integer, then
/// the turn flag (1: a move to draw; 0: the server's greeting). Bytes after the fifth are ignored.
/// </summary>
public readonly record struct MoveMessage(int Cell, bool IsTurn)
{
    public const int Length = 5;
    public const int CellCount = 9;

    public byte[] Encode()
    {
        var bytes = new byte[Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Cell);
        bytes[4] = IsTurn ? (byte)1 : (byte)0;
        return bytes;
    }

    /// <summary>The move carried; false when the message is too short or names no cell of the board.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out MoveMessage move)
    {
        move = default;
        if (bytes.Length < Length)
            return false;
        var cell = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (cell is < 0 or >= CellCount)
            return false;
        move = new MoveMessage(cell, bytes[4] != 0);
        return true;
    }
}
