using Quillmark.Transports;

namespace Quillmark.Skylark.Direct;

/// <summary>
/// The direct link beside the relay: a second transport (the direct transport) whose server runs on a host and
/// whose client a joiner points at the host, straight or through NAT punch-through. The module passes the
/// direct transport's notifications to the relay transport, which numbers direct players among the relayed
/// ones. Only the reliable-UDP transport can punch through NAT.
/// </summary>
public sealed class SKLDirectConnectModule
{
    public const string OnlyReliableUdp = "DIRECT CONNECT MODULE ONLY SUPPORTS RELIABLE UDP AT THE MOMENT.";

    /// <summary>The direct transport; set with the scene.</summary>
    public Transport? directConnectTransport;

    /// <summary>Writes the module's own log lines.</summary>
    public bool showDebugLogs;

    private SkylarkTransport? _relay;

    /// <summary>The module was attached to a relay transport and has a usable direct transport.</summary>
    public bool IsActive => _relay is not null;

    /// <summary>True exactly when the direct transport is the reliable-UDP transport.</summary>
    public bool SupportsNATPunch() => directConnectTransport is ReliableUdpTransport;

    /// <summary>The local port of the direct client once it has started; 0 before.</summary>
    public int ClientLocalPort => (directConnectTransport as ReliableUdpTransport)?.ClientLocalPort ?? 0;

    /// <summary>
    /// Ties the module to <paramref name="relay"/>: checks the direct transport and listens to its eight
    /// notifications. A module with no direct transport, or with a relay transport as its direct one, stays inert.
    /// </summary>
    internal bool Attach(SkylarkTransport relay)
    {
        if (directConnectTransport is null)
        {
            relay.Log.Write(TransportLogLevel.Error, "Direct Connect Transport is null!");
            return false;
        }
        if (directConnectTransport is SkylarkTransport)
        {
            relay.Log.Write(TransportLogLevel.Error, "Direct Connect Transport Cannot be the relay, silly. :P");
            return false;
        }
        if (_relay is not null)
            return true;
        _relay = relay;
        var direct = directConnectTransport;
        direct.Log = relay.Log;
        direct.Clock = relay.Clock;
        direct.OnServerConnected += id =>
        {
            Debug("Direct Connect Client Connected");
            relay.DirectAddClient(id);
        };
        direct.OnServerDataReceived += (id, data, channel) => relay.DirectReceiveData(data, channel, id);
        direct.OnServerDisconnected += relay.DirectRemoveClient;
        direct.OnServerError += (_, error) => Debug("Direct Server Error: " + error.Message);
        direct.OnClientConnected += () =>
        {
            Debug("Direct Connect Client Joined");
            relay.DirectClientConnected();
        };
        direct.OnClientDataReceived += (data, channel) => relay.DirectReceiveData(data, channel, -1);
        direct.OnClientDisconnected += relay.DirectDisconnected;
        direct.OnClientError += error => Debug("Direct Client Error: " + error.Message);
        return true;
    }

    /// <summary>Starts the direct server, on <paramref name="port"/> when it is above 0; on loopback only when
    /// <paramref name="loopbackOnly"/> (behind the proxies of NAT punch nobody else needs to reach it). Throws when it cannot start.</summary>
    public void StartServer(int port, bool loopbackOnly)
    {
        if (port > 0)
            SetTransportPort(port);
        if (directConnectTransport is ReliableUdpTransport udp)
            udp.BindAddress = loopbackOnly ? "127.0.0.1" : "0.0.0.0";
        Direct.ServerStart();
        Debug("Direct Connect Server Created!");
    }

    public void StopServer() => directConnectTransport?.ServerStop();

    /// <summary>Connects the direct client to <paramref name="ip"/>:<paramref name="port"/>.</summary>
    public void JoinServer(string ip, int port)
    {
        if (SupportsNATPunch())
            SetTransportPort(port);
        Direct.ClientConnect(ip);
    }

    public void SetTransportPort(int port)
    {
        if (directConnectTransport is not ReliableUdpTransport udp)
            throw new InvalidOperationException(OnlyReliableUdp);
        udp.Port = (ushort)port;
    }

    public int GetTransportPort() =>
        directConnectTransport is ReliableUdpTransport udp ? udp.Port : throw new InvalidOperationException(OnlyReliableUdp);

    public bool KickClient(int clientID)
    {
        Debug("Kicked direct connect client.");
        Direct.ServerDisconnect(clientID);
        return true;
    }

    public void ClientDisconnect() => directConnectTransport?.ClientDisconnect();

    public void ServerSend(int clientID, ArraySegment<byte> data, int channel) => Direct.ServerSend(clientID, data, channel);

    public void ClientSend(ArraySegment<byte> data, int channel) => Direct.ClientSend(data, channel);

    internal void ClientEarlyUpdate() => directConnectTransport?.ClientEarlyUpdate();

    internal void ClientLateUpdate() => directConnectTransport?.ClientLateUpdate();

    internal void ServerEarlyUpdate() => directConnectTransport?.ServerEarlyUpdate();

    internal void ServerLateUpdate() => directConnectTransport?.ServerLateUpdate();

    internal void Shutdown() => directConnectTransport?.Shutdown();

    private Transport Direct => directConnectTransport ?? throw new InvalidOperationException("Direct Connect Transport is null!");

    private void Debug(string line)
    {
        if (showDebugLogs)
            _relay?.Log.Write(TransportLogLevel.Information, line);
    }
}
