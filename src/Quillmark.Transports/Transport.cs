namespace Quillmark.Transports;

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

/// <summary>(message, channel) as the client receives it.</summary>
public delegate void ClientDataHandler(ArraySegment<byte> message, int channel);

/// <summary>(connection id, message, channel) as the server receives it.</summary>
public delegate void ServerDataHandler(int connectionId, ArraySegment<byte> message, int channel);

/// <summary>
/// Moves whole messages between one server and its clients. A transport is a plain object: whoever owns it
/// (a game's network manager, a standalone server's loop) calls its updates from one thread of its own.
///
/// Events may have several subscribers; each subscriber is called in turn, and one that throws is logged
/// without keeping the event from the others. Every event is raised on the thread that runs the updates,
/// from within them; received data comes from the early updates. Sends may be held until the late update of
/// the same side. A segment passed to an event is valid only during the event; a segment passed to a send
/// is read only during the call.
///
/// Starting: <see cref="ServerStart"/> throws when the server cannot start (a port taken, a bad address),
/// and then nothing runs. <see cref="ClientConnect(string)"/> never waits on the network: a host name is
/// resolved in the background, and a connection that cannot be made is reported later as
/// <see cref="OnClientError"/> followed by <see cref="OnClientDisconnected"/>.
///
/// Ending: <see cref="ClientDisconnect"/>, <see cref="ServerStop"/> and <see cref="Shutdown"/> end links at
/// once and raise no events; <see cref="ServerDisconnect"/> closes one connection, and the
/// server-disconnected event for it follows from a later server update. Connection ids are never 0.
///
/// Time: whatever a transport times itself on its links (keep-alives, resends, timeouts) it reads from
/// <see cref="Clock"/>, and only through its timestamps, at its updates; it sets no timers on it. Socket work on
/// background threads keeps real time: the system's own TCP timeouts, and the WebSocket server's limit on
/// connections that have not asked for their upgrade (such a connection is never reported).
/// </summary>
public abstract class Transport
{
    private ITransportLog _log = TransportLog.StandardError;

    /// <summary>Where the transport logs; standard error unless its owner says otherwise.</summary>
    public ITransportLog Log
    {
        get => _log;
        set => _log = value ?? TransportLog.StandardError;
    }

    /// <summary>The clock the transport's own timing follows: the system's unless its owner hands it another,
    /// which it does before it starts the server or the client.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Turns a host name into IPv4 addresses, off the updating thread. Replaceable for tests.</summary>
    public HostResolver Resolver { get; set; } = HostResolver.System;

    /// <summary>
    /// Set by an owner before it starts the server, to wait for work instead of polling: the socket
    /// transports set it from their socket threads whenever the next server update has an event to raise
    /// or the late update has a write to start. With it the reliable UDP server runs LiteNetLib on its own
    /// threads and sends as soon as the late update asks, rather than in manual mode.
    /// </summary>
    public WorkSignal? ServerWork { get; set; }

    public event Action? OnClientConnected;

    public event ClientDataHandler? OnClientDataReceived;

    public event Action? OnClientDisconnected;

    public event Action<Exception>? OnClientError;

    /// <summary>(connection id)</summary>
    public event Action<int>? OnServerConnected;

    public event ServerDataHandler? OnServerDataReceived;

    /// <summary>(connection id)</summary>
    public event Action<int>? OnServerDisconnected;

    /// <summary>(connection id, error)</summary>
    public event Action<int, Exception>? OnServerError;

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

    /// <summary>Starts the server; throws when it cannot (and then it is not active).</summary>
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

    public override string ToString() => GetType().Name;

    protected void RaiseClientConnected()
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnClientConnected))
        {
            try
            {
                handler();
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    protected void RaiseClientData(ArraySegment<byte> message, int channel)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnClientDataReceived))
        {
            try
            {
                handler(message, channel);
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    protected void RaiseClientDisconnected()
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnClientDisconnected))
        {
            try
            {
                handler();
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    /// <summary>Reports a client error to its subscribers, or to the log when there are none.</summary>
    protected void RaiseClientError(Exception error)
    {
        if (OnClientError is null)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: client: {error.Message}");
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(OnClientError))
        {
            try
            {
                handler(error);
            }
            catch (Exception failure)
            {
                HandlerFailed(failure);
            }
        }
    }

    protected void RaiseServerConnected(int connectionId)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnServerConnected))
        {
            try
            {
                handler(connectionId);
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    protected void RaiseServerData(int connectionId, ArraySegment<byte> message, int channel)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnServerDataReceived))
        {
            try
            {
                handler(connectionId, message, channel);
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    protected void RaiseServerDisconnected(int connectionId)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(OnServerDisconnected))
        {
            try
            {
                handler(connectionId);
            }
            catch (Exception error)
            {
                HandlerFailed(error);
            }
        }
    }

    /// <summary>Reports an error of one server connection to its subscribers, or to the log when there are none.</summary>
    protected void RaiseServerError(int connectionId, Exception error)
    {
        if (OnServerError is null)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: connection {connectionId}: {error.Message}");
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(OnServerError))
        {
            try
            {
                handler(connectionId, error);
            }
            catch (Exception failure)
            {
                HandlerFailed(failure);
            }
        }
    }

    private void HandlerFailed(Exception error) => Log.Write(TransportLogLevel.Error, $"A subscriber of {this} failed: {error}");
}
