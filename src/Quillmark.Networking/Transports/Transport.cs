using Quillmark.Engine;
using Quillmark.Engine.Scenes;

namespace Quillmark.Networking.Transports;

/// <summary>Channel numbers of the transports: 0 reliable and ordered, 1 unreliable where a transport has it.</summary>
public static class Channels
{
    public const int Reliable = 0;
    public const int Unreliable = 1;
}

/// <summary>A transport whose socket port is a setting.</summary>
public interface IPortTransport
{
    /// <summary>The port the server listens on and the client connects to (unless a URI names another).
    /// 0 lets the server's system pick one; the server then reports the port it got here.</summary>
    ushort Port { get; set; }
}

/// <summary>
/// Moves whole messages between one server and its clients. A transport is a component so that a scene
/// can hold it, but it needs no runtime: a standalone program creates one with <c>new</c> and calls its
/// updates from its own loop.
///
/// Threading: every operation is called from one thread, and every callback is raised on that thread from
/// within the transport's updates; received data comes from the early updates. Sends may be held until
/// the late update of the same side. A segment passed to a callback is valid only during the callback; a
/// segment passed to a send is read only during the call.
///
/// <see cref="ClientDisconnect"/>, <see cref="ServerStop"/> and <see cref="Shutdown"/> end links at once and
/// raise no callbacks; <see cref="ServerDisconnect"/> closes one connection, and the server-disconnected
/// callback for it follows from a later server update. Connection ids are never 0.
/// </summary>
public abstract class Transport : Component
{
    private static readonly Log FallbackLog = new();
    private Log? _log;

    /// <summary>Where the transport logs: set by its owner, else the scene's runtime log, else standard error.</summary>
    public Log Log
    {
        get => _log ?? Owner?.Runtime?.Log ?? FallbackLog;
        set => _log = value;
    }

    public Action? OnClientConnected { get; set; }

    /// <summary>(message, channel)</summary>
    public Action<ArraySegment<byte>, int>? OnClientDataReceived { get; set; }

    public Action? OnClientDisconnected { get; set; }

    public Action<Exception>? OnClientError { get; set; }

    /// <summary>(connection id)</summary>
    public Action<int>? OnServerConnected { get; set; }

    /// <summary>(connection id, message, channel)</summary>
    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived { get; set; }

    /// <summary>(connection id)</summary>
    public Action<int>? OnServerDisconnected { get; set; }

    /// <summary>(connection id, error)</summary>
    public Action<int, Exception>? OnServerError { get; set; }

    /// <summary>Whether the transport can work on this machine now (sockets can on a desktop).</summary>
    public virtual bool Available() => true;

    public abstract bool ClientConnected();

    public abstract void ClientConnect(string address);

    public abstract void ClientConnect(Uri uri);

    public abstract void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable);

    public abstract void ClientDisconnect();

    /// <summary>Where clients reach this server, for discovery answers.</summary>
    public abstract Uri ServerUri();

    public abstract bool ServerActive();

    public abstract void ServerStart();

    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable);

    public abstract void ServerDisconnect(int connectionId);

    public abstract string ServerGetClientAddress(int connectionId);

    public abstract void ServerStop();

    public abstract int GetMaxPacketSize(int channelId = Channels.Reliable);

    public virtual void ClientEarlyUpdate() { }

    public virtual void ServerEarlyUpdate() { }

    public virtual void ClientLateUpdate() { }

    public virtual void ServerLateUpdate() { }

    /// <summary>Ends the client and the server and releases every socket.</summary>
    public abstract void Shutdown();

    protected override void OnDestroyed() => Shutdown();

    /// <summary>Reports a client error to its callback, or to the log when none is installed.</summary>
    protected void RaiseClientError(Exception error)
    {
        if (OnClientError is { } report)
            report(error);
        else
            Log.Warning($"{this}: client: {error.Message}");
    }

    /// <summary>Reports an error of one server connection to its callback, or to the log when none is installed.</summary>
    protected void RaiseServerError(int connectionId, Exception error)
    {
        if (OnServerError is { } report)
            report(connectionId, error);
        else
            Log.Warning($"{this}: connection {connectionId}: {error.Message}");
    }

    protected override void OnApplicationQuit() => Shutdown();

    public override string ToString() => GetType().Name;
}
