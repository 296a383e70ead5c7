using Quillmark.Networking.Messages;

namespace Quillmark.Networking;

/// <summary>
/// The messages between network managers, one per transport message: a message id byte, then its fields.
/// <list type="bullet">
/// <item>Spawn (server to client): uint network id, bool "the object is yours".</item>
/// <item>Unspawn (server to client): uint network id.</item>
/// <item>Call (a command from client to server, or a client call from server to client): uint network id
/// of the target, uint remote-call number, then the call's arguments. The receiver checks that the call's
/// registered kind is one for its side.</item>
/// </list>
/// </summary>
internal static class Protocol
{
    public enum MessageId : byte { Spawn = 1, Unspawn = 2, Call = 3 }

    public static void WriteSpawn(NetworkWriter writer, uint netId, bool owned)
    {
        writer.Reset();
        writer.WriteByte((byte)MessageId.Spawn);
        writer.WriteUInt(netId);
        writer.WriteBool(owned);
    }

    public static void WriteUnspawn(NetworkWriter writer, uint netId)
    {
        writer.Reset();
        writer.WriteByte((byte)MessageId.Unspawn);
        writer.WriteUInt(netId);
    }

    /// <summary>Starts a remote call; its arguments follow.</summary>
    public static void WriteCallHeader(NetworkWriter writer, uint netId, uint callId)
    {
        writer.Reset();
        writer.WriteByte((byte)MessageId.Call);
        writer.WriteUInt(netId);
        writer.WriteUInt(callId);
    }

    public static MessageId ReadMessageId(NetworkReader reader)
    {
        var id = reader.ReadByte();
        return Enum.IsDefined((MessageId)id) ? (MessageId)id : throw new MalformedMessageException($"unknown message id {id}");
    }

    /// <summary>Reads the target and the call of a remote-call message.</summary>
    public static (uint NetId, RemoteCall Call) ReadCallHeader(NetworkReader reader)
    {
        var netId = reader.ReadUInt();
        var callId = reader.ReadUInt();
        var call = RemoteCalls.Find(callId) ?? throw new MalformedMessageException($"unknown remote call number {callId}");
        return (netId, call);
    }
}
