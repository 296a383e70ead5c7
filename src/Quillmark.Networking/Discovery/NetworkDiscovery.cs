using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Networking.Messages;
using Quillmark.Networking.Transports;
using Quillmark.Transports;

namespace Quillmark.Networking.Discovery;

/// <summary>
/// Finds servers on the local network with UDP datagrams. A seeker broadcasts a request to the hosts'
/// listen port; every advertising host answers the seeker's address directly with
/// <see cref="ProcessRequest"/>; the seeker hands each answer to <see cref="ProcessResponse"/>.
/// Seeking and advertising are two roles with a socket each, started and stopped on their own.
///
/// Datagrams (<see cref="DiscoveryDatagram"/>): the handshake number (long), then the request or the answer
/// message. A datagram with another handshake number is dropped unseen; a malformed one is dropped and
/// logged (the first few, then a count: <see cref="RateLimitedWarning"/>). A host answers within its
/// <see cref="AnswerBudget"/>, and never a request whose source must be forged (<see cref="ForgedSources"/>).
/// The sockets are polled every frame, so requests and answers are handled on the main thread.
/// </summary>
public abstract class NetworkDiscovery<TRequest, TResponse> : Component
    where TRequest : INetworkMessage, new()
    where TResponse : class, INetworkMessage, new()
{
    private const string RepeatingBroadcast = "BroadcastDiscoveryRequest";
    private readonly byte[] _receiveBuffer = new byte[64 * 1024];
    private readonly NetworkWriter _writer = new();
    private readonly NetworkReader _reader = new();
    private Socket? _seeker;
    private Socket? _host;
    private TimeProvider? _time;
    private AnswerBudget? _answers;
    private RateLimitedWarning? _dropped;
    private ForgedSources? _forged;

    /// <summary>Tells this game's datagrams from any others on the same port.</summary>
    public long Handshake { get; set; } = 0x5175696C6C6D6172;

    /// <summary>The port hosts listen on for requests; 0 lets the system pick one when advertising (reported here then).</summary>
    public ushort ListenPort { get; set; } = 47777;

    /// <summary>Where requests go, each to <see cref="ListenPort"/>. When unset, the runtime's
    /// <c>LanBroadcastAddresses</c>; when those are empty too, the subnet broadcast address of every IPv4
    /// interface that is up (<see cref="BroadcastTargets.OfUpInterfaces"/>).</summary>
    public IReadOnlyList<string>? BroadcastAddresses { get; set; }

    /// <summary>The local address both sockets bind to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>While seeking, broadcast a request every <see cref="ActiveDiscoveryInterval"/> seconds on our own.</summary>
    public bool EnableActiveDiscovery { get; set; } = true;

    public float ActiveDiscoveryInterval { get; set; } = 3f;

    /// <summary>The manager whose client, once connected, ends the search; the runtime's current one when unset.</summary>
    public NetworkManager? Manager { get; set; }

    public bool IsSeeking => _seeker is not null;

    public bool IsAdvertising => _host is not null;

    public static long RandomLong() => Random.Shared.NextInt64(long.MinValue, long.MaxValue);

    /// <summary>Starts seeking: listens for answers, broadcasting on our own when <see cref="EnableActiveDiscovery"/>
    /// is on. True when seeking (also when it already was); false, with an error logged, when no socket could be had.</summary>
    public bool StartDiscovery()
    {
        if (_seeker is not null)
            return true;
        try
        {
            _seeker = Bind(0);
        }
        catch (Exception error) when (error is SocketException or FormatException)
        {
            Runtime.Log.Error($"Discovery cannot seek from {BindAddress}: {error.Message}");
            return false;
        }
        _seeker.EnableBroadcast = true;
        if (EnableActiveDiscovery)
            Every(RepeatingBroadcast, BroadcastDiscoveryRequest, 0f, ActiveDiscoveryInterval);
        return true;
    }

    /// <summary>Broadcasts one request to every broadcast address; nothing unless seeking. Once this machine's
    /// client is connected, it stops seeking instead (advertising goes on).</summary>
    public void BroadcastDiscoveryRequest()
    {
        if (_seeker is null)
            return;
        if ((Manager ?? NetworkManager.CurrentIn(Runtime))?.IsClientConnected == true)
        {
            StopSeeking();
            return;
        }
        var targets = BroadcastTargets.Resolve(BroadcastAddresses ?? Runtime.Network.LanBroadcastAddresses, Runtime.Log);
        if (targets.Count == 0)
        {
            Runtime.Log.Warning("Discovery has nowhere to broadcast: no broadcast address is set and no IPv4 interface is up.");
            return;
        }
        DiscoveryDatagram.Write(_writer, Handshake, GetRequest());
        foreach (var target in targets)
            Send(_seeker, new IPEndPoint(target, ListenPort));
    }

    /// <summary>Starts advertising: listens for requests on <see cref="ListenPort"/> and answers each one. True when
    /// advertising (also when it already was); false, with an error logged, when the port cannot be had.</summary>
    public bool AdvertiseServer()
    {
        if (_host is not null)
            return true;
        try
        {
            _host = Bind(ListenPort);
        }
        catch (Exception error) when (error is SocketException or FormatException)
        {
            Runtime.Log.Error($"Discovery cannot listen on port {ListenPort}: {error.Message}");
            return false;
        }
        ListenPort = (ushort)((IPEndPoint)_host.LocalEndPoint!).Port;
        _answers = new AnswerBudget(Time);
        return true;
    }

    /// <summary>Stops seeking: no more requests, no more answers heard. Advertising goes on.</summary>
    public void StopSeeking()
    {
        Cancel(RepeatingBroadcast);
        _seeker?.Dispose();
        _seeker = null;
    }

    /// <summary>Stops advertising: requests go unanswered. Seeking goes on.</summary>
    public void StopAdvertising()
    {
        _host?.Dispose();
        _host = null;
    }

    /// <summary>Stops both seeking and advertising.</summary>
    public void StopDiscovery()
    {
        StopSeeking();
        StopAdvertising();
    }

    protected virtual TRequest GetRequest() => new();

    /// <summary>The answer to one request, or null to send none.</summary>
    protected abstract TResponse? ProcessRequest(TRequest request, IPEndPoint endpoint);

    protected abstract void ProcessResponse(TResponse response, IPEndPoint endpoint);

    protected override void OnFrame()
    {
        // Re-read the fields each time: a handler may stop discovery.
        while (_host is { } host && TryReceive(host, out var from, out var datagram))
            Handle<TRequest>(from, datagram, OnRequest);
        while (_seeker is { } seeker && TryReceive(seeker, out var from, out var datagram))
            Handle<TResponse>(from, datagram, OnAnswer);
        _dropped?.Flush();
    }

    /// <summary>Logs a datagram dropped, the first few in full and then their count.</summary>
    protected void WarnDropped(string message)
    {
        _dropped ??= new RateLimitedWarning(Runtime.Log.Warning, "Dropped a discovery datagram", Time);
        if (_dropped.Admit())
            Runtime.Log.Warning(message);
    }

    private TimeProvider Time => _time ??= new FrameClockTimeProvider(Runtime.Clock);

    protected override void OnDestroyed() => StopDiscovery();

    private Socket Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(BindAddress), port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Takes the next waiting datagram. The socket is polled rather than asked for its count of
    /// waiting bytes: that count is the size of the first datagram, so an empty one would hold up all behind it.</summary>
    private bool TryReceive(Socket socket, [NotNullWhen(true)] out IPEndPoint? from, out ArraySegment<byte> datagram)
    {
        from = null;
        datagram = default;
        try
        {
            if (!socket.Poll(0, SelectMode.SelectRead))
                return false;
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            var length = socket.ReceiveFrom(_receiveBuffer, ref sender);
            from = (IPEndPoint)sender;
            datagram = new ArraySegment<byte>(_receiveBuffer, 0, length);
            return true;
        }
        catch (SocketException error)
        {
            Runtime.Log.Warning($"Discovery could not receive: {error.Message}");
            return false;
        }
    }

    private void Handle<T>(IPEndPoint from, ArraySegment<byte> datagram, Action<T, IPEndPoint> handle) where T : INetworkMessage, new()
    {
        T message;
        try
        {
            if (!DiscoveryDatagram.TryRead(_reader, datagram, Handshake, out message))
                return;
        }
        catch (MalformedMessageException error)
        {
            WarnDropped($"Dropped a discovery datagram from {from}: {error.Message}.");
            return;
        }
        handle(message, from);
    }

    private void OnRequest(TRequest request, IPEndPoint from)
    {
        if ((_forged ??= new ForgedSources(() => Runtime.Clock.RealTime)).IsForged(from, ListenPort))
        {
            WarnDropped($"Dropped a discovery request from {from}: its source cannot have sent it.");
            return;
        }
        if (_answers?.TryTake(from.Address) == false)
        {
            WarnDropped($"Dropped a discovery request from {from}: it asks more often than a lobby does.");
            return;
        }
        TResponse? answer;
        try
        {
            answer = ProcessRequest(request, from);
        }
        catch (Exception error)
        {
            Runtime.Log.Error($"No discovery answer to {from}: {error.Message}");
            return;
        }
        if (answer is null || _host is null)
            return;
        DiscoveryDatagram.Write(_writer, Handshake, answer);
        Send(_host, from);
    }

    private void OnAnswer(TResponse answer, IPEndPoint from)
    {
        try
        {
            ProcessResponse(answer, from);
        }
        catch (Exception error)
        {
            Runtime.Log.Error($"A discovery answer from {from} failed: {error}");
        }
    }

    private void Send(Socket socket, IPEndPoint to)
    {
        try
        {
            socket.SendTo(_writer.ToArraySegment(), SocketFlags.None, to);
        }
        catch (SocketException error)
        {
            Runtime.Log.Warning($"Discovery could not send to {to}: {error.Message}");
        }
    }
}
