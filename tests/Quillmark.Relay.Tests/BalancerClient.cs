/*
 * Sends the balancer's HTTP requests over one HttpClient bound to a loopback port. The two
 * lower-level calls, RegisterAsync and GetAsync, hand back status and body unjudged, so a test can
 * assert a refusal. ListAsync, JoinAsync and MasterListAsync build on them and fail the test on an
 * unexpected status before they use the answer. The key goes only with registrations and
 * deregistrations; the reading requests carry a region instead.
 */
using System.Net;
using System.Net.Http.Json;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>The requests relays and games make of a load balancer, from a test.</summary>
internal sealed class BalancerClient(int port, string key) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri($"http://127.0.0.1:{port}") };

    /// <summary>
    /// A null withKey means the client's own key, so this method cannot send a request without the
    /// key header; a test of that builds its request itself.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> RegisterAsync(RelayRegistration registration, string? withKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RelayRegistration.Path) { Content = JsonContent.Create(registration) };
        request.Headers.Add(RelayRegistration.KeyHeader, withKey ?? key);
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Registers and fails the test unless the registration is taken.</summary>
    public async Task ListAsync(RelayRegistration registration)
    {
        var (status, body) = await RegisterAsync(registration);
        Assert.True(status == HttpStatusCode.NoContent, $"registration answered {status}: {body}");
    }

    /// <summary>
    /// Only address, port and instance of the registration count here; its load and rooms are not
    /// sent. They go into the query unescaped, so they must hold no reserved characters.
    /// </summary>
    public async Task<HttpStatusCode> DeregisterAsync(RelayRegistration registration)
    {
        var relay = registration.Relay;
        using var request = new HttpRequestMessage(HttpMethod.Delete,
            $"{RelayRegistration.Path}?address={relay.address}&port={relay.port}&instance={registration.Instance}");
        request.Headers.Add(RelayRegistration.KeyHeader, key);
        using var answer = await _http.SendAsync(request);
        return answer.StatusCode;
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path, SKLRegions? region = SKLRegions.Any)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Null leaves the header out altogether, while Any is sent like the other regions, as its
        // number: Oceania, for example, goes out as "6".
        if (region is { } r)
            request.Headers.Add(LoadBalancerServer.RegionHeader, ((int)r).ToString());
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<HttpStatusCode> JoinStatusAsync(SKLRegions region = SKLRegions.Any) => (await GetAsync(LoadBalancerServer.JoinPath, region)).Status;

    public async Task<RelayAddress> JoinAsync(SKLRegions region = SKLRegions.Any)
    {
        var (status, body) = await GetAsync(LoadBalancerServer.JoinPath, region);
        // Checked before parsing, because a refusal's body is plain text and not JSON; the message
        // shows that text.
        Assert.True(status == HttpStatusCode.OK, $"join answered {status}: {body}");
        return JsonUtilityHelper.FromJsonObject<RelayAddress>(body);
    }

    /// <summary>
    /// A region without a live relay still answers OK with an empty list, so this returns an empty
    /// array where JoinAsync would fail the test.
    /// </summary>
    public async Task<Room[]> MasterListAsync(SKLRegions region = SKLRegions.Any)
    {
        var (status, body) = await GetAsync(LoadBalancerServer.MasterListPath, region);
        Assert.True(status == HttpStatusCode.OK, $"master list answered {status}: {body}");
        return JsonUtilityHelper.FromJson<Room>(body);
    }

    public void Dispose() => _http.Dispose();
}
