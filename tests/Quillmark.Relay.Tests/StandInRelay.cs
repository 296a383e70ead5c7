using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>
/// What a load balancer sees of a relay, without running one: a health endpoint on loopback that answers as
/// <see cref="Instance"/> (or fails as <see cref="Health"/> says), and the registrations a relay there would post.
/// Its message port is its HTTP port, so stand-ins never share a place in the registry.
/// </summary>
internal sealed class StandInRelay : IAsyncDisposable
{
    private HttpHost? _endpoint;

    private StandInRelay(SKLRegions region) => Region = region;

    public SKLRegions Region { get; }

    public string Instance { get; } = RandomNumberGenerator.GetHexString(16);

    /// <summary>"ok", "stalled" (503), "hangs" (no answer), or "impostor" (ok, as another instance).</summary>
    public string Health { get; set; } = "ok";

    public RelayAddress Address { get; private set; }

    public static async Task<StandInRelay> StartAsync(SKLRegions region = SKLRegions.Europe)
    {
        var relay = new StandInRelay(region);
        await relay.ListenAsync(0);
        return relay;
    }

    /// <summary>A registration of this relay with rooms of these ids, each waiting for a second player.</summary>
    public RelayRegistration Registration(int load = 0, double periodSeconds = 0, params string[] roomIds) => new(
        Address,
        load,
        [.. roomIds.Select(id => new Room { serverId = id, serverName = id, maxPlayers = 2, currentPlayers = 1, clients = [] })],
        periodSeconds,
        Instance);

    /// <summary>Stops answering: connections are refused, as after a crash.</summary>
    public async Task StopAsync()
    {
        if (_endpoint is not null)
            await _endpoint.DisposeAsync();
        _endpoint = null;
    }

    /// <summary>Answers again, on the same port.</summary>
    public Task RestartAsync() => ListenAsync(Address.endpointPort);

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task ListenAsync(int port)
    {
        _endpoint = await HttpHost.StartAsync(RelayConstants.LOCALHOST, port, NullLoggerFactory.Instance, 0,
            app => app.MapGet(HealthReport.Path, (Delegate)((HttpContext context) => AnswerAsync(context.RequestAborted))));
        var listening = (ushort)_endpoint.Port;
        Address = new RelayAddress { address = RelayConstants.LOCALHOST, port = listening, endpointPort = listening, serverRegion = Region };
    }

    private async Task<IResult> AnswerAsync(CancellationToken aborted)
    {
        switch (Health)
        {
            case "hangs":
                await Task.Delay(Timeout.Infinite, aborted);
                return Results.Empty;
            case "stalled":
                return Results.Json(new HealthReport("stalled", Instance), HealthReport.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
            default:
                return Results.Json(new HealthReport(HealthReport.Ok, Health == "impostor" ? "someone-else" : Instance), HealthReport.Json);
        }
    }
}
