using System.Net;
using System.Net.Sockets;
using Quillmark.Transports;

namespace Quillmark.Skylark.Direct;

/// <summary>
/// The puncher socket of NAT punch-through and the proxies behind it. Its receive loop (one, on a worker
/// thread) takes datagrams only from the peers the relay named, address and port both: on a host a named peer's
/// first datagram opens a server proxy to the direct server, later ones of more than two bytes go through it;
/// on a joiner the named host's datagrams go to the client proxy. Everything else (strangers, the relay, one-
/// and two-byte punches and keep-alives) is dropped. The proxy table and the client proxy are shared by the
/// worker threads and the main thread under one lock.
/// </summary>
public sealed class NatPuncher : IDisposable
{
    public const int FirstPort = 16000;
    public const int LastPort = 16999;

    /// <summary>Binds tried on random ports before NAT punch is given up.</summary>
    public const int MaxBindTries = 20;

    /// <summary>The time-to-live of the opening datagrams: enough to pass this side's router, too little to reach the peer's.</summary>
    public const int OpeningTtl = 2;

    /// <summary>Peers a host lets open a proxy at once; the relay names one per joiner.</summary>
    public const int MaxPeers = 8;

    internal const int DatagramBufferSize = 2048;

    private readonly Socket _socket;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly object _sendGate = new();
    private readonly Dictionary<IPEndPoint, int> _expectedPeers = new();
    private readonly Dictionary<IPEndPoint, SocketProxy> _serverProxies = new();
    private SocketProxy? _clientProxy;
    private IPEndPoint? _host;
    private bool _receiving;

    private NatPuncher(Socket socket, IPEndPoint relay, TimeProvider clock)
    {
        _socket = socket;
        RelayEndPoint = relay;
        _clock = clock;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    /// <summary>The NAT endpoint: the local address and the drawn port P.</summary>
    public IPEndPoint LocalEndPoint { get; }

    public int Port => LocalEndPoint.Port;

    /// <summary>The relay's punch endpoint.</summary>
    public IPEndPoint RelayEndPoint { get; set; }

    public int ServerProxyCount
    {
        get
        {
            lock (_gate)
                return _serverProxies.Count;
        }
    }

    /// <summary>
    /// Resolves the relay (IPv4) and binds a socket to (<paramref name="local"/>, P) for a random P from
    /// <see cref="FirstPort"/> to <see cref="LastPort"/>, at most <see cref="MaxBindTries"/> times; runs on the
    /// thread pool. Fails with the last error when no bind succeeds.
    /// </summary>
    public static Task<NatPuncher> BindAsync(IPAddress local, string relayHost, int relayPunchPort, HostResolver resolver, TimeProvider clock, Func<int> drawPort) =>
        Task.Run(async () =>
        {
            var relay = await resolver.ResolveAsync(relayHost, CancellationToken.None).ConfigureAwait(false);
            SocketException? last = null;
            for (var attempt = 0; attempt < MaxBindTries; attempt++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    socket.Bind(new IPEndPoint(local, drawPort()));
                    return new NatPuncher(socket, new IPEndPoint(relay, relayPunchPort), clock);
                }
                catch (SocketException error)
                {
                    socket.Dispose();
                    last = error;
                }
            }
            throw last!;
        });

    /// <summary>Starts the receive loop, once.</summary>
    public void StartReceiving()
    {
        lock (_gate)
        {
            if (_receiving)
                return;
            _receiving = true;
        }
        _ = ReceiveAsync();
    }

    public void SendToRelay(ReadOnlySpan<byte> datagram) => Send(datagram, RelayEndPoint);

    public void Send(ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        lock (_sendGate)
            _socket.SendTo(datagram, SocketFlags.None, to);
    }

    /// <summary>Sends <paramref name="count"/> copies with <see cref="OpeningTtl"/>: they open this side's NAT
    /// towards the peer before the peer's own punches arrive, so the two do not clash in connection tracking.</summary>
    public void SendOpening(ReadOnlySpan<byte> datagram, IPEndPoint to, int count)
    {
        lock (_sendGate)
        {
            var ttl = _socket.Ttl;
            _socket.Ttl = OpeningTtl;
            try
            {
                for (var i = 0; i < count; i++)
                    _socket.SendTo(datagram, SocketFlags.None, to);
            }
            finally
            {
                _socket.Ttl = ttl;
            }
        }
    }

    /// <summary>Host: <paramref name="peer"/> may open a server proxy to the direct server on 127.0.0.1:<paramref name="directServerPort"/>.</summary>
    public bool ExpectPeer(IPEndPoint peer, int directServerPort)
    {
        lock (_gate)
        {
            if (!_expectedPeers.ContainsKey(peer) && _expectedPeers.Count >= MaxPeers)
                return false;
            _expectedPeers[peer] = directServerPort;
            return true;
        }
    }

    /// <summary>Host: <paramref name="peer"/> may no longer open a server proxy (one it opened already stays).</summary>
    public void ForgetPeer(IPEndPoint peer)
    {
        lock (_gate)
            _expectedPeers.Remove(peer);
    }

    /// <summary>Joiner: the host's datagrams go to <paramref name="clientProxy"/>, which this takes over.</summary>
    public void ServeHost(IPEndPoint host, SocketProxy clientProxy)
    {
        lock (_gate)
        {
            _clientProxy?.Dispose();
            _host = host;
            _clientProxy = clientProxy;
        }
    }

    /// <summary>Closes every server proxy idle for more than <paramref name="maxIdle"/>; one idle exactly that long stays.</summary>
    public void PruneIdle(TimeSpan maxIdle)
    {
        var now = _clock.GetTimestamp();
        lock (_gate)
        {
            foreach (var peer in _serverProxies.Keys.ToArray())
            {
                if (_clock.GetElapsedTime(_serverProxies[peer].LastInteraction, now) <= maxIdle)
                    continue;
                _serverProxies[peer].Dispose();
                _serverProxies.Remove(peer);
            }
        }
    }

    /// <summary>Host side over: every server proxy closed and no peer expected.</summary>
    public void ClearServer()
    {
        lock (_gate)
        {
            foreach (var proxy in _serverProxies.Values)
                proxy.Dispose();
            _serverProxies.Clear();
            _expectedPeers.Clear();
        }
    }

    /// <summary>Joiner side over: the client proxy closed and the host forgotten.</summary>
    public void ClearClient()
    {
        lock (_gate)
        {
            _clientProxy?.Dispose();
            _clientProxy = null;
            _host = null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        ClearServer();
        ClearClient();
        _socket.Dispose();
    }

    // A proxy or the puncher closing under a datagram leaves the next one to be routed afresh.
    private Task ReceiveAsync() =>
        DatagramLoop.RunAsync(_socket, DatagramBufferSize, _stop.Token, (datagram, from) => Route(datagram.Span, from));

    private void Route(ReadOnlySpan<byte> datagram, IPEndPoint from)
    {
        var carriesData = datagram.Length > 2;
        lock (_gate)
        {
            if (_serverProxies.TryGetValue(from, out var proxy))
            {
                if (carriesData)
                    proxy.RelayData(datagram);
            }
            else if (_expectedPeers.TryGetValue(from, out var directServerPort))
            {
                var peer = new IPEndPoint(from.Address, from.Port);
                _serverProxies[peer] = SocketProxy.ForServer(directServerPort, peer, _clock, data => Send(data.Span, peer));
            }
            else if (carriesData && from.Equals(_host))
            {
                _clientProxy?.ClientRelayData(datagram);
            }
        }
    }
}
