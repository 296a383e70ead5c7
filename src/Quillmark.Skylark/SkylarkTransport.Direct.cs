using System.Net;
using System.Net.Sockets;
using Quillmark.Relay.Protocol;
using System.Net.NetworkInformation;
using Quillmark.Skylark.Direct;
using Quillmark.Transports;

namespace Quillmark.Skylark;

/// <summary>
/// The direct link of the relay transport: NAT punch-through towards the relay and the peer, the direct
/// server on a host (direct players get member ids beside the relayed ones) and the direct join of a
/// joiner, which falls back to the relay when it does not come up in time.
/// </summary>
public partial class SkylarkTransport
{
    /// <summary>A joiner's direct link that is not up this long after the relay's offer gives way to the relay.</summary>
    public const float DirectConnectLimitSeconds = 6f;

    /// <summary>The pause between the opening datagrams and the first full punch.</summary>
    public const float OpeningSeconds = 0.3f;

    public const int PunchCount = 10;
    public const float PunchIntervalSeconds = 0.25f;

    /// <summary>How long a host awaits the direct link of a joiner the relay offered it: the joiner's own limit, and
    /// time for its relayed join to reach the host once it has given up.</summary>
    public const float AwaitedJoinerLimitSeconds = DirectConnectLimitSeconds + 2f;

    /// <summary>A server proxy with no traffic for longer than this is closed at the next heartbeat.</summary>
    public static readonly TimeSpan ProxyIdleLimit = TimeSpan.FromSeconds(10);

    /// <summary>The address given to the relay for this device's own network; null: the first up, non-loopback IPv4 address of the interfaces.</summary>
    public string? localAddress;

    private static readonly byte[] PunchData = [NatPunchDatagrams.PUNCH];
    private static readonly byte[] KeepAliveData = [NatPunchDatagrams.KEEP_ALIVE];

    private NatPuncher? _NATPuncher;
    private Task<NatPuncher>? _punchBinding;
    private Action? _heldForPuncher;
    private bool _releaseHeld;
    private string? _punchToken;
    private IPEndPoint? _directConnectEndpoint;
    private BiDictionary<int, int> _connectedDirectClients = new();
    private bool _directConnected;
    private bool _directJoinPending;
    private int _punchesLeft;
    private readonly Deadline _punchTimer = new();
    private readonly Deadline _directConnectLimit = new();

    /// <summary>Host: the joiners the relay offered whose direct link has not come up yet, oldest first.</summary>
    private readonly List<(IPEndPoint Peer, long Until)> _awaitedJoiners = new();

    /// <summary>The joiner's traffic goes over the direct link.</summary>
    public bool IsDirectConnected => _directConnected;

    /// <summary>The NAT endpoint (local address and port P) once the puncher socket is bound.</summary>
    public IPEndPoint? NatEndPoint => _NATPuncher?.LocalEndPoint;

    internal NatPuncher? Puncher => _NATPuncher;

    // ---- The module's reports ----

    /// <summary>A direct player connected to this host's direct server.</summary>
    internal void DirectAddClient(int clientID)
    {
        if (!_isServer)
            return;
        if (PlayerCount() >= maxServerPlayers - 1)
        {
            Warn($"SKL | The room is full; direct client {clientID} is turned away.");
            _directConnectModule!.KickClient(clientID);
            return;
        }
        _connectedDirectClients.Add(clientID, _currentMemberId);
        RaiseServerConnected(_currentMemberId);
        _currentMemberId++;
        // The proxy it came through belongs to one awaited joiner; which one the direct server cannot tell.
        SettleAwaitedJoiner(forgetPeer: false);
    }

    /// <summary>Host: a player arrived, directly or through the relay; the oldest joiner awaited is no longer
    /// awaited. One that came through the relay gave its direct link up, so its peer may open no proxy now.</summary>
    private void SettleAwaitedJoiner(bool forgetPeer)
    {
        if (_awaitedJoiners.Count == 0)
            return;
        if (forgetPeer)
            _NATPuncher?.ForgetPeer(_awaitedJoiners[0].Peer);
        _awaitedJoiners.RemoveAt(0);
    }

    internal void DirectRemoveClient(int clientID)
    {
        if (!_isServer || !_connectedDirectClients.TryGetByFirst(clientID, out var member))
            return;
        _connectedDirectClients.RemoveByFirst(clientID);
        RaiseServerDisconnected(member);
    }

    internal void DirectReceiveData(ArraySegment<byte> data, int channel, int clientID)
    {
        if (_isServer && _connectedDirectClients.TryGetByFirst(clientID, out var member))
            RaiseServerData(member, data, channel);
        if (_isClient && _directConnected && clientID == -1)
            RaiseClientData(data, channel);
    }

    internal void DirectClientConnected()
    {
        if (!_isClient || _joined)
            return;
        _directConnected = true;
        _joined = true;
        _directConnectLimit.Clear();
        _joinLimit.Clear();
        RaiseClientConnected();
        Raise(joinedRoom);
    }

    /// <summary>The direct client is down: a link that was up ends the join (the relay is told it left); one that never came up gives way to the relay.</summary>
    internal void DirectDisconnected()
    {
        EndDirectAttempt();
        if (_directConnected)
        {
            _directConnected = false;
            _isClient = false;
            _joined = false;
            if (_connectedToRelay)
                SendOpCodeOnly(RelayMessages.WriteLeaveRoom);
            RaiseClientDisconnected();
        }
        else if (_isClient && !_joined)
        {
            FallBackToRelay();
        }
    }

    // ---- What the relay asks ----

    private void RequestNATConnection(RequestNATConnectionMessage request)
    {
        if (!useNATPunch || _directConnectModule is not { IsActive: true } || GetLocalIp() is not { } local)
            return;
        NATPunchtroughPort = request.Port;
        _punchToken = request.Token;
        if (_NATPuncher is { } puncher)
        {
            var relay = IPAddress.TryParse(serverIP, out var address) ? address : puncher.RelayEndPoint.Address;
            puncher.RelayEndPoint = new IPEndPoint(relay, request.Port);
            SendPunchRequests();
        }
        else
        {
            _punchBinding ??= NatPuncher.BindAsync(IPAddress.Parse(local), serverIP ?? LOCALHOST, request.Port, Resolver, Clock,
                () => Random.Shared.Next(NatPuncher.FirstPort, NatPuncher.LastPort + 1));
        }
    }

    private void DirectConnectIP(DirectConnectIPMessage offer)
    {
        var awaitingOffer = _isClient && !_joined && !_directConnected && !_directConnectLimit.IsSet;
        if (_directConnectModule is not { IsActive: true } module || !(_isServer || awaitingOffer))
        {
            Log.Write(TransportLogLevel.Information, "SKL | A direct-connect offer came when none was awaited; ignored.");
            return;
        }
        var relayIsLoopback = IPAddress.TryParse(serverIP, out var relay) && IPAddress.IsLoopback(relay);
        if (!DirectTarget.TryRead(offer.Address, offer.Port, relayIsLoopback, out var peer))
        {
            Warn($"SKL | The relay offered a direct link to {offer.Address}:{offer.Port}, where no peer can be; the match goes through the relay.");
            if (_isClient)
                FallBackToRelay();
            return;
        }
        var punch = useNATPunch && offer.AttemptNatPunch && _NATPuncher is not null;
        if (_isServer)
        {
            AwaitJoiner(peer, punch);
            return;
        }
        _directConnectEndpoint = peer;
        if (offer.AttemptNatPunch && !punch)
        {
            // The offer is the host's punch port, which leads to its direct server only through a punch of ours.
            FallBackToRelay();
            return;
        }
        _joinLimit.Clear();
        _directConnectLimit.Set(Clock, DirectConnectLimitSeconds);
        if (punch)
        {
            // The direct client starts once the opening datagrams have gone out, so nothing of it reaches the
            // host's router before this side's mapping exists.
            _directJoinPending = true;
            StartPunching();
        }
        else
        {
            JoinDirect(module, peer.Address.ToString(), peer.Port);
        }
    }

    /// <summary>
    /// Host: an offer is the relay's word that a joiner it let in will punch from <paramref name="peer"/>. It is taken
    /// only as the announcement of a new joiner for a place still free, once per joiner: whoever else could send
    /// one (a forged datagram in the relay's name, mid-match) must not make the host punch an address of its
    /// choice or let it open a proxy to the direct server.
    /// </summary>
    private void AwaitJoiner(IPEndPoint peer, bool punch)
    {
        var why = !punch ? "this room takes no punched joiners"
            : _awaitedJoiners.Exists(a => a.Peer.Equals(peer)) ? "that joiner is awaited already"
            : PlayerCount() + _awaitedJoiners.Count >= maxServerPlayers - 1 ? "the room has no place left"
            : !_NATPuncher!.ExpectPeer(peer, _NATPuncher.Port + 1) ? "too many peers are expected"
            : null;
        if (why is not null)
        {
            Log.Write(TransportLogLevel.Information, $"SKL | A direct-connect offer for {peer} was ignored: {why}.");
            return;
        }
        _awaitedJoiners.Add((peer, Clock.GetTimestamp() + (long)(AwaitedJoinerLimitSeconds * Clock.TimestampFrequency)));
        _directConnectEndpoint = peer;
        StartPunching();
    }

    /// <summary>Host: a joiner whose direct link did not come up in time is no longer awaited, nor its peer expected.</summary>
    private void ForgetLateJoiners(long now)
    {
        while (_awaitedJoiners.Count > 0 && now >= _awaitedJoiners[0].Until)
            SettleAwaitedJoiner(forgetPeer: true);
    }

    // ---- Hosting and joining with a direct link ----

    private readonly record struct DirectHosting(bool DirectConnect, string LocalAddress, bool UseNatPunch, int DirectPort);

    /// <summary>Starts the direct server of a new room, when there is one to start, and says what the room announces of it.</summary>
    private DirectHosting StartDirectHosting()
    {
        _connectedDirectClients = new BiDictionary<int, int>();
        _awaitedJoiners.Clear();
        _NATPuncher?.ClearServer();
        var module = _directConnectModule is { IsActive: true } m ? m : null;
        var natPunch = useNATPunch && _NATPuncher is not null;
        if (useNATPunch && !natPunch)
            Warn("SKL | The relay named no NAT punch endpoint; hosting without NAT punch.");
        var directPort = natPunch ? 0 : module is not null && module.SupportsNATPunch() ? module.GetTransportPort() : 1;
        if (module is null || GetLocalIp() is not { } local)
            return new DirectHosting(false, RelayConstants.NO_LOCAL_ADDRESS, natPunch, directPort);
        try
        {
            module.StartServer(natPunch ? _NATPuncher!.Port + 1 : 0, loopbackOnly: natPunch);
        }
        catch (Exception error) when (error is SocketException or InvalidOperationException)
        {
            Warn($"SKL | The direct server did not start ({error.Message}); players come through the relay.");
            return new DirectHosting(false, RelayConstants.NO_LOCAL_ADDRESS, natPunch, directPort);
        }
        if (!natPunch && module.SupportsNATPunch())
            directPort = module.GetTransportPort();
        return new DirectHosting(true, local, natPunch, directPort);
    }

    private void StopDirectHosting()
    {
        _directConnectModule?.StopServer();
        _NATPuncher?.ClearServer();
        _connectedDirectClients.Clear();
        _awaitedJoiners.Clear();
        EndPunching();
    }

    private int PlayerCount() => _connectedRelayClients.Count + _connectedDirectClients.Count;

    private void JoinDirect(SKLDirectConnectModule module, string address, int port)
    {
        try
        {
            module.JoinServer(address, port);
        }
        catch (Exception error) when (error is SocketException or InvalidOperationException)
        {
            Warn($"SKL | The direct link could not be started ({error.Message}); the match goes through the relay.");
            FallBackToRelay();
        }
    }

    /// <summary>Joiner, punching: the client proxy on 127.0.0.1:P-1 and the direct client pointed at it (or, for a peer on
    /// this machine's loopback, straight at its direct server on the peer's port + 1).</summary>
    private void JoinThroughPuncher()
    {
        _directJoinPending = false;
        var module = _directConnectModule!;
        var puncher = _NATPuncher!;
        var host = _directConnectEndpoint!;
        if (host.Address.ToString() == LOCALHOST)
        {
            JoinDirect(module, LOCALHOST, host.Port + 1);
            return;
        }
        SocketProxy proxy;
        try
        {
            proxy = SocketProxy.ForClient(puncher.Port - 1, Clock, data => puncher.Send(data.Span, host));
        }
        catch (SocketException error)
        {
            Warn($"SKL | The client proxy could not be bound ({error.Message}); the match goes through the relay.");
            FallBackToRelay();
            return;
        }
        puncher.ServeHost(host, proxy);
        JoinDirect(module, LOCALHOST, puncher.Port - 1);
        if (module.ClientLocalPort > 0)
            proxy.Serve(new IPEndPoint(IPAddress.Loopback, module.ClientLocalPort));
    }

    /// <summary>The direct join failed before it was up: the short join puts this device in the room through the relay.</summary>
    private void FallBackToRelay()
    {
        Log.Write(TransportLogLevel.Information, $"SKL | The direct link did not come up; joining room {_cachedHostID} through the relay.");
        EndDirectAttempt();
        _directConnectModule?.ClientDisconnect();
        var length = 0;
        RelayMessages.WriteJoinServerShort(_clientSendBuffer, ref length, _cachedHostID);
        _isClient = true;
        _joined = false;
        _joinLimit.Set(Clock, JoinLimitSeconds);
        SendToRelay(length, Channels.Reliable);
    }

    private void EndDirectAttempt()
    {
        _directConnectLimit.Clear();
        _directJoinPending = false;
        _NATPuncher?.ClearClient();
        EndPunching();
    }

    private void LeaveDirect()
    {
        EndDirectAttempt();
        _directConnected = false;
        _directConnectModule?.ClientDisconnect();
    }

    // ---- Punching ----

    /// <summary>
    /// Sends a room or a join now, or once the puncher being bound has sent its punch requests: the relay plans a
    /// direct link from the punch end points it has heard by the time the room or the join reaches it, so a
    /// join that overtook this device's punch requests (the room list can come back sooner than a socket is
    /// bound on a busy machine) would be played through the relay. It goes a frame after the requests.
    /// </summary>
    private void SendOncePunchRequestsAreOut(Action send)
    {
        if (_punchBinding is null)
            send();
        else
            _heldForPuncher = send;
    }

    private void SendHeld()
    {
        var send = _heldForPuncher;
        _heldForPuncher = null;
        send?.Invoke();
    }

    private void SendPunchRequests()
    {
        if (_NATPuncher is not { } puncher)
            return;
        var request = new byte[RelayConstants.PUNCH_REQUEST_BUFFER_SIZE];
        var length = 0;
        NatPunchDatagrams.WritePunchRequest(request, ref length, _punchToken);
        try
        {
            for (var i = 0; i < NAT_PUNCH_ATTEMPTS; i++)
                puncher.SendToRelay(request.AsSpan(0, length));
        }
        catch (SocketException error)
        {
            Error($"SKL | The punch request could not be sent: {error.Message}");
        }
    }

    private void StartPunching()
    {
        try
        {
            _NATPuncher!.SendOpening(PunchData, _directConnectEndpoint!, 2);
        }
        catch (SocketException error)
        {
            Warn($"SKL | The opening datagrams could not be sent: {error.Message}");
        }
        _punchesLeft = PunchCount;
        _punchTimer.Set(Clock, OpeningSeconds);
    }

    private void EndPunching()
    {
        _punchesLeft = 0;
        _punchTimer.Clear();
    }

    private void Punch()
    {
        if (_NATPuncher is { } puncher && _directConnectEndpoint is { } peer)
        {
            try
            {
                puncher.Send(PunchData, peer);
            }
            catch (SocketException error)
            {
                Warn($"SKL | A punch could not be sent: {error.Message}");
            }
        }
        if (--_punchesLeft > 0)
            _punchTimer.Set(Clock, PunchIntervalSeconds);
        if (_directJoinPending && _isClient)
            JoinThroughPuncher();
    }

    // ---- Updates, heartbeat and the end ----

    /// <summary>At each client update: takes the puncher once bound, runs the direct client, the punches and the direct join's time limit.</summary>
    private void DirectEarlyUpdate(long now)
    {
        if (_releaseHeld)
        {
            _releaseHeld = false;
            SendHeld();
        }
        if (_punchBinding is { IsCompleted: true } binding)
        {
            _punchBinding = null;
            if (binding.IsCompletedSuccessfully)
            {
                _NATPuncher = binding.Result;
                _NATPuncher.StartReceiving();
                SendPunchRequests();
                _releaseHeld = true;
            }
            else
            {
                useNATPunch = false;
                Warn($"SKL | NAT punch is off: no puncher socket could be bound ({binding.Exception?.GetBaseException().Message}).");
                SendHeld();
            }
        }
        _directConnectModule?.ClientEarlyUpdate();
        if (_punchTimer.Passed(now))
        {
            _punchTimer.Clear();
            Punch();
        }
        if (_directConnectLimit.Passed(now))
        {
            _directConnectLimit.Clear();
            FallBackToRelay();
        }
        ForgetLateJoiners(now);
    }

    public override void ServerEarlyUpdate() => _directConnectModule?.ServerEarlyUpdate();

    public override void ServerLateUpdate() => _directConnectModule?.ServerLateUpdate();

    /// <summary>With the heartbeat: the keep-alive to the relay's punch endpoint, and idle server proxies closed.</summary>
    private void DirectHeartbeat()
    {
        if (_NATPuncher is not { } puncher)
            return;
        try
        {
            puncher.SendToRelay(KeepAliveData);
        }
        catch (SocketException error)
        {
            Error($"SKL | The keep-alive could not be sent: {error.Message}");
        }
        puncher.PruneIdle(ProxyIdleLimit);
    }

    private void ShutDownDirect()
    {
        _heldForPuncher = null;
        LeaveDirect();
        _directConnectModule?.Shutdown();
        _connectedDirectClients.Clear();
        _NATPuncher?.Dispose();
        _NATPuncher = null;
        // A bind still under way is closed when it ends.
        _punchBinding?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _punchBinding = null;
    }

    /// <summary>This device's address for the relay: the setting, else the first up, non-loopback IPv4 address of its interfaces.</summary>
    private string? GetLocalIp()
    {
        if (!string.IsNullOrWhiteSpace(localAddress))
            return localAddress;
        try
        {
            return LocalAddress.Choose(LocalAddress.OfThisMachine())?.ToString();
        }
        catch (NetworkInformationException error)
        {
            Warn($"SKL | This device's address is unknown: {error.Message}");
            return null;
        }
    }
}
