using Quillmark.Engine.Scenes;

namespace Quillmark.Networking;

/// <summary>
/// A component whose object exists on the server and on every client, with one owner: the player object
/// that the network manager makes for each connection. Its identity is set before the object is created,
/// so the flags can be read from <see cref="Component.OnCreated"/> on.
///
/// Remote calls are registered with <see cref="RemoteCalls"/> and sent by name with <c>SendCall</c>; the
/// registration says whether a name is a command or a client call:
/// <code>
/// public void CmdMove(int cell) => SendCall(nameof(CmdMove), cell);
/// </code>
/// </summary>
public abstract class NetworkedComponent : Component
{
    /// <summary>The object's number, the same on every machine; 0 until spawned.</summary>
    public uint NetId { get; private set; }

    /// <summary>On the server: the connection that owns the object. None on a client.</summary>
    public NetworkConnection? OwnerConnection { get; private set; }

    /// <summary>This copy belongs to a running server (on the host the one copy is both).</summary>
    public bool IsServer { get; private set; }

    /// <summary>This copy belongs to a running client (the host's included).</summary>
    public bool IsClient { get; private set; }

    /// <summary>The object is this machine's own player object.</summary>
    public bool IsLocalPlayer { get; private set; }

    /// <summary>The manager that spawned this copy.</summary>
    public NetworkManager? Manager { get; private set; }

    internal void Spawn(NetworkManager manager, uint netId, NetworkConnection? owner, bool isServer, bool isClient, bool isLocalPlayer)
    {
        Manager = manager;
        NetId = netId;
        OwnerConnection = owner;
        IsServer = isServer;
        IsClient = isClient;
        IsLocalPlayer = isLocalPlayer;
    }

    /// <summary>The manager let go of the object: it is no longer part of a running server or client.</summary>
    internal void Unspawn()
    {
        IsServer = false;
        IsClient = false;
    }

    protected void SendCall(string name) => Begin(name, null, null, null)?.Send();

    protected void SendCall<A>(string name, A a)
    {
        if (Begin(name, typeof(A), null, null) is { } call)
        {
            call.Arguments.Write(a);
            call.Send();
        }
    }

    protected void SendCall<A, B>(string name, A a, B b)
    {
        if (Begin(name, typeof(A), typeof(B), null) is { } call)
        {
            call.Arguments.Write(a);
            call.Arguments.Write(b);
            call.Send();
        }
    }

    protected void SendCall<A, B, C>(string name, A a, B b, C c)
    {
        if (Begin(name, typeof(A), typeof(B), typeof(C)) is { } call)
        {
            call.Arguments.Write(a);
            call.Arguments.Write(b);
            call.Arguments.Write(c);
            call.Send();
        }
    }

    protected override void OnDestroyed() => Manager?.Forget(this);

    private OutgoingCall? Begin(string name, Type? a, Type? b, Type? c)
    {
        if (Manager is not null)
            return Manager.BeginCall(this, name, a, b, c);
        Owner?.Runtime?.Log.Warning($"{name} not sent: {GetType().Name} on '{Owner.Name}' is not spawned.");
        return null;
    }
}
