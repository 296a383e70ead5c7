using System.Collections;
using System.Net;
using Quillmark.Engine.Timing;
using Quillmark.Networking;
using Quillmark.Networking.Discovery;
using Quillmark.Transports;

namespace Quillmark.Game.Lan;

/// <summary>
/// LAN discovery of the "LAN" scene: a host answers each search with its random id, its game name, where to
/// connect and its player count; a seeker puts the sender's real address into each answer's URI and raises
/// <see cref="OnServerFound"/>. Answers that could not be joined (no URI, no port, another transport's
/// scheme) are dropped with a warning, and names are cleaned (<see cref="GameName"/>) before anyone shows them.
/// </summary>
public sealed class NewNetworkDiscovery : NetworkDiscovery<DiscoveryRequest, DiscoveryResponse>
{
    private const float StopServerDelay = 0.5f;

    /// <summary>This host's id; new each time the component starts.</summary>
    public long ServerId { get; private set; }

    /// <summary>The game name put into answers.</summary>
    public string ServerName { get; set; } = "";

    /// <summary>Kept with the component; answers read the manager's count directly.</summary>
    public int currentNumPlayer { get; set; }

    /// <summary>The transport whose server URI is announced; the manager's when unset.</summary>
    public Transport? transport;

    /// <summary>Raised on the seeker for every usable answer, repeated answers of one host included.</summary>
    public event Action<DiscoveryResponse>? OnServerFound;

    private NetworkManager? CurrentManager => Manager ?? NetworkManager.CurrentIn(Runtime);

    /// <summary>Stops discovery half a second from now.</summary>
    public void StopServer() => StartRoutine(StopAfterDelay());

    protected override void OnStarted()
    {
        ServerId = RandomLong();
        transport ??= CurrentManager?.Transport;
    }

    protected override DiscoveryRequest GetRequest() => new();

    protected override DiscoveryResponse? ProcessRequest(DiscoveryRequest request, IPEndPoint endpoint)
    {
        Uri uri;
        try
        {
            uri = (transport ?? throw new NotSupportedException("no transport")).ServerUri();
        }
        catch (NotSupportedException)
        {
            Runtime.Log.Error($"Transport {transport} does not support network discovery");
            return null;
        }
        return new DiscoveryResponse
        {
            serverId = ServerId,
            serverName = ServerName,
            uri = uri,
            currentNumPlayer = CurrentManager?.PlayerCount ?? 0,
        };
    }

    protected override void ProcessResponse(DiscoveryResponse response, IPEndPoint endpoint)
    {
        if (Joinable(response.uri) is { } problem)
        {
            WarnDropped($"Ignored a discovery answer from {endpoint}: {problem}.");
            return;
        }
        response.EndPoint = endpoint;
        response.uri = new UriBuilder(response.uri!) { Host = endpoint.Address.ToString() }.Uri;
        response.serverName = GameName.Clean(response.serverName);
        OnServerFound?.Invoke(response);
    }

    /// <summary>Why a joiner could not connect to this URI, or null when it could.</summary>
    private string? Joinable(Uri? uri)
    {
        if (uri is null)
            return "it names no address";
        if (transport is IPortTransport && uri.Port <= 0)
            return $"'{uri}' names no port";
        if (OwnScheme() is { } scheme && !string.Equals(uri.Scheme, scheme, StringComparison.OrdinalIgnoreCase))
            return $"'{uri}' is not a {scheme} address";
        return null;
    }

    private string? OwnScheme()
    {
        try
        {
            return transport?.ServerUri().Scheme;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    private IEnumerator StopAfterDelay()
    {
        yield return Wait.Seconds(StopServerDelay);
        StopDiscovery();
    }
}
