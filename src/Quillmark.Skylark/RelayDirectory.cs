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
/// Of several load balancers, the one that answered last is asked first, then the others in the order of the
/// list: one that refuses, answers with an error, with a body that cannot be read or not within
/// <see cref="NextBalancerTimeout"/> is passed over for the next.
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

    /// <summary>How long a load balancer that is not the last one left to ask has to answer.</summary>
    public static readonly TimeSpan NextBalancerTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The index of the load balancer that answered last.</summary>
    private int _answering;

    private static readonly (string Name, string Value)[] AccessHeaders =
    [
        ("Access-Control-Allow-Credentials", "true"),
        ("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time"),
        ("Access-Control-Allow-Methods", "GET, POST, OPTIONS"),
        ("Access-Control-Allow-Origin", "*"),
    ];

    /// <summary>The rooms of one relay, from its own HTTP endpoint.</summary>
    public void FetchRelayList(string relayHost, ushort endpointPort, Action<Room[]?, bool> done)
    {
        var url = Url(RelayListPattern, new HostPort(relayHost, endpointPort));
        http.Get(url, Headers(region: null, withAccess: true), RequestTimeout, response =>
        {
            var answer = TryRead(url, response, RoomListDecoder.FromCompressed, out var rooms);
            if (answer == Answer.Read)
                done(rooms, false);
            else
                Failed(ListFailedWarning, () => done(null, answer == Answer.Unreadable));
        });
    }

    /// <summary>The rooms of every relay of a region, from a load balancer.</summary>
    public void FetchMasterList(IReadOnlyList<HostPort> balancers, SKLRegions region, Action<Room[]?, bool> done) =>
        AskBalancers(balancers, MasterListPattern, Headers(region, withAccess: false), RoomListDecoder.FromJson,
            rooms => done(rooms, false), unreadable => Failed(ListFailedWarning, () => done(null, unreadable)));

    /// <summary>The relay a load balancer picks for a region.</summary>
    public void LookupRelay(IReadOnlyList<HostPort> balancers, SKLRegions region, Action<RelayAddress?> done) =>
        AskBalancers(balancers, RelayLookupPattern, Headers(region, withAccess: true), RoomListDecoder.RelayFromJson,
            relay => done(relay), _ => Failed(LookupFailedWarning, () => done(null)));

    private enum Answer { Read, Failed, Unreadable }

    private static string Url(string pattern, HostPort server) => string.Format(
        CultureInfo.InvariantCulture, pattern, server.Host.Contains(':') ? $"[{server.Host}]" : server.Host, server.Port);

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

    /// <summary>
    /// Asks each load balancer in turn, from the one that answered last, until one answers with a value;
    /// <paramref name="failed"/> hears whether the last one's answer came and could not be read.
    /// </summary>
    private void AskBalancers<T>(IReadOnlyList<HostPort> balancers, string pattern, Dictionary<string, string> headers,
        Func<string, T> decode, Action<T> succeeded, Action<bool> failed)
    {
        var first = _answering < balancers.Count ? _answering : 0;
        void Ask(int asked)
        {
            var index = (first + asked) % balancers.Count;
            var last = asked == balancers.Count - 1;
            var url = Url(pattern, balancers[index]);
            http.Get(url, headers, last ? RequestTimeout : NextBalancerTimeout, response =>
            {
                var answer = TryRead(url, response, decode, out var value);
                if (answer == Answer.Read)
                {
                    _answering = index;
                    succeeded(value);
                }
                else if (last)
                    failed(answer == Answer.Unreadable);
                else
                    Ask(asked + 1);
            });
        }
        Ask(0);
    }

    /// <summary>The value of a good answer; for anything else, which failure it was, with the reason logged.</summary>
    private Answer TryRead<T>(string url, HttpResponse response, Func<string, T> decode, out T value)
    {
        value = default!;
        if (!response.IsSuccess)
        {
            log().Write(TransportLogLevel.Information, $"{url}: {response.Error ?? $"HTTP {response.Status}"}");
            return Answer.Failed;
        }
        try
        {
            value = decode(response.Body);
            return Answer.Read;
        }
        catch (RelayProtocolException error)
        {
            log().Write(TransportLogLevel.Warning, $"SKL | The answer of {url} cannot be read: {error.Message}");
            return Answer.Unreadable;
        }
    }

    private void Failed(string warning, Action done)
    {
        log().Write(TransportLogLevel.Warning, warning);
        done();
    }
}
