using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Networking.Messages;

namespace Quillmark.Networking.Discovery;

/// <summary>
/// Finds servers on the local network with UDP datagrams. A seeker broadcasts a request to the hosts'
/// listen port; every advertising host answers the seeker's address directly with
/// <see cref="ProcessRequest"/>; the seeker hands each answer to <see cref="ProcessResponse"/>.
///
/// Datagrams: a request is the handshake number (long) and the request message; an answer is the
/// handshake number and the answer message (a class message, so with its presence flag); encodings are
/// those of <see cref="NetworkWriter"/>. A datagram with another handshake number is dropped unseen; a
/// malformed one is dropped and logged. The sockets are polled every frame, so requests and answers are
/// handled on the main thread.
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

    /// <summary>Tells this game's datagrams from any others on the same port.</summary>
    public long Handshake { get; set; } = 0x5175696C6C6D6172;

    /// <summary>The port hosts listen on for requests; 0 lets the system pick one when advertising (reported here then).</summary>
    public ushort ListenPort { get; set; } = 47777;

    /// <summary>Where requests go: the broadcast address for players, loopback when trying things on one machine.</summary>
    public string BroadcastAddress { get; set; } = "255.255.255.255";

    /// <summary>The local address both sockets bind to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>While seeking, broadcast a request every <see cref="ActiveDiscoveryInterval"/> seconds on our own.</summary>
    public bool EnableActiveDiscovery { get; set; } = true;

    public float ActiveDiscoveryInterval { get; set; } = 3f;

    /// <summary>The manager whose client, once connected, ends the search; the current one when unset.</summary>
    public NetworkManager? Manager { get; set; }

    public bool IsSeeking => _seeker is not null;

    public bool IsAdvertising => _host is not null;

    public static long RandomLong() => Random.Shared.NextInt64(long.MinValue, long.MaxValue);

    /// <summary>Listens for answers as a seeker, broadcasting on our own when <see cref="EnableActiveDiscovery"/> is on.</summary>
    public void StartDiscovery()
    {
        if (_seeker is not null)
            return;
        _seeker = Bind(0);
        _seeker.EnableBroadcast = true;
        if (EnableActiveDiscovery)
            Every(RepeatingBroadcast, BroadcastDiscoveryRequest, 0f, ActiveDiscoveryInterval);
    }

    /// <summary>Broadcasts one request; nothing unless seeking, and once this machine's client is connected it stops discovery instead.</summary>
    public void BroadcastDiscoveryRequest()
    {
        if (_seeker is null)
            return;
        if ((Manager ?? NetworkManager.Current)?.IsClientConnected == true)
        {
            StopDiscovery();
            return;
        }
        _writer.Reset();
        _writer.WriteLong(Handshake);
        _writer.WriteMessage(GetRequest());
        Send(_seeker, new IPEndPoint(IPAddress.Parse(BroadcastAddress), ListenPort));
    }

    /// <summary>Listens for requests as a host and answers each one; logs an error when the listen port is taken.</summary>
    public void AdvertiseServer()
    {
        if (_host is not null)
            return;
        try
        {
            _host = Bind(ListenPort);
        }
        catch (SocketException error)
        {
            Runtime.Log.Error($"Discovery cannot listen on port {ListenPort}: {error.Message}");
            return;
        }
        ListenPort = (ushort)((IPEndPoint)_host.LocalEndPoint!).Port;
    }

    /// <summary>Stops both seeking and advertising.</summary>
    public void StopDiscovery()
    {
        Cancel(RepeatingBroadcast);
        _seeker?.Dispose();
        _seeker = null;
        _host?.Dispose();
        _host = null;
    }

    protected virtual TRequest GetRequest() => new();

    /// <summary>The answer to one request, or null to send none.</summary>
    protected abstract TResponse? ProcessRequest(TRequest request, IPEndPoint endpoint);

    protected abstract void ProcessResponse(TResponse response, IPEndPoint endpoint);

    protected override void OnFrame()
    {
        // Re-read the fields each time: a handler may stop discovery.
        while (_host is { } host && TryReceive(host, out var from))
            Handle(from, OnRequest);
        while (_seeker is { } seeker && TryReceive(seeker, out var from))
            Handle(from, OnAnswer);
    }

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

    /// <summary>Takes the next waiting datagram into the reader. The socket is polled rather than asked for its count of
    /// waiting bytes: that count is the size of the first datagram, so an empty one would hold up all behind it.</summary>
    private bool TryReceive(Socket socket, [NotNullWhen(true)] out IPEndPoint? from)
    {
        from = null;
        try
        {
            if (!socket.Poll(0, SelectMode.SelectRead))
                return false;
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            var length = socket.ReceiveFrom(_receiveBuffer, ref sender);
            from = (IPEndPoint)sender;
            _reader.Reset(new ArraySegment<byte>(_receiveBuffer, 0, length));
            return true;
        }
        catch (SocketException error)
        {
            Runtime.Log.Warning($"Discovery could not receive: {error.Message}");
            return false;
        }
    }

    private void Handle(IPEndPoint from, Action<IPEndPoint> handle)
    {
        try
        {
            if (_reader.ReadLong() == Handshake)
                handle(from);
        }
        catch (MalformedMessageException error)
        {
            Runtime.Log.Warning($"Dropped a discovery datagram from {from}: {error.Message}.");
        }
    }

    private void OnRequest(IPEndPoint from)
    {
        var request = _reader.ReadMessage<TRequest>()!;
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
        if (answer is null)
            return;
        _writer.Reset();
        _writer.WriteLong(Handshake);
        _writer.WriteMessage(answer);
        Send(_host!, from);
    }

    private void OnAnswer(IPEndPoint from)
    {
        if (_reader.ReadMessage<TResponse>() is not { } answer)
            throw new MalformedMessageException("an answer without its message");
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
