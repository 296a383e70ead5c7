using System.Globalization;
using Quillmark.Engine.Platform;
using Quillmark.Relay.Protocol;
using Quillmark.Transports;

namespace Quillmark.Skylark;

/// <summary>
/// The HTTP side of online play: the relay's compressed room list, the load balancer's master list and its
/// choice of relay. Each request has a time limit; each answer, good or bad, reaches its callback once, on
/// the main thread, as a value or as null after the failure has been logged. A list's callback also hears
/// whether a failed answer came and could not be read (rather than not coming at all): that empties the list.
/// </summary>
public sealed class RelayDirectory(IHttpClient http, Func<ITransportLog> log)
{
    public const string RelayListPattern = "http://{0}:{1}/api/compressed/servers";
    public const string MasterListPattern = "http://{0}:{1}/api/masterlist/";
    public const string RelayLookupPattern = "http://{0}:{1}/api/join/";
    public const string RegionHeader = "x-Region";
    public const string ListFailedWarning = "SKL | Network Error while retreiving the server list!";
    public const string LookupFailedWarning = "SKL | Network Error while getting a relay to join from Load Balancer.";

    /// <summary>An answer that takes longer than this counts as a failure.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private static readonly (string Name, string Value)[] AccessHeaders =
    [
        ("Access-Control-Allow-Credentials", "true"),
        ("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time"),
        ("Access-Control-Allow-Methods", "GET, POST, OPTIONS"),
        ("Access-Control-Allow-Origin", "*"),
    ];

    /// <summary>The rooms of one relay, from its own HTTP endpoint.</summary>
    public void FetchRelayList(string relayHost, ushort endpointPort, Action<Room[]?, bool> done) =>
        Get(Url(RelayListPattern, relayHost, endpointPort), Headers(region: null, withAccess: true), ListFailedWarning,
            RoomListDecoder.FromCompressed, rooms => done(rooms, false), unreadable => done(null, unreadable));

    /// <summary>The rooms of every relay of a region, from the load balancer.</summary>
    public void FetchMasterList(string balancerHost, ushort balancerPort, SKLRegions region, Action<Room[]?, bool> done) =>
        Get(Url(MasterListPattern, balancerHost, balancerPort), Headers(region, withAccess: false), ListFailedWarning,
            RoomListDecoder.FromJson, rooms => done(rooms, false), unreadable => done(null, unreadable));

    /// <summary>The relay the load balancer picks for a region.</summary>
    public void LookupRelay(string balancerHost, ushort balancerPort, SKLRegions region, Action<RelayAddress?> done) =>
        Get(Url(RelayLookupPattern, balancerHost, balancerPort), Headers(region, withAccess: true), LookupFailedWarning,
            RoomListDecoder.RelayFromJson, relay => done(relay), _ => done(null));

    private static string Url(string pattern, string host, ushort port) =>
        string.Format(CultureInfo.InvariantCulture, pattern, host, port);

    private static Dictionary<string, string> Headers(SKLRegions? region, bool withAccess)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (region is { } r)
            headers[RegionHeader] = ((int)r).ToString(CultureInfo.InvariantCulture);
        if (withAccess)
        {
            foreach (var (name, value) in AccessHeaders)
                headers[name] = value;
        }
        return headers;
    }

    /// <param name="failed">Told whether an answer came that could not be read.</param>
    private void Get<T>(string url, Dictionary<string, string> headers, string failure, Func<string, T> decode, Action<T> succeeded, Action<bool> failed)
    {
        http.Get(url, headers, RequestTimeout, response =>
        {
            if (!response.IsSuccess)
            {
                log().Write(TransportLogLevel.Warning, failure);
                log().Write(TransportLogLevel.Information, $"{url}: {response.Error ?? $"HTTP {response.Status}"}");
                failed(false);
                return;
            }
            T value;
            try
            {
                value = decode(response.Body);
            }
            catch (RelayProtocolException error)
            {
                log().Write(TransportLogLevel.Warning, $"SKL | The answer of {url} cannot be read: {error.Message}");
                failed(true);
                return;
            }
            succeeded(value);
        });
    }
}
