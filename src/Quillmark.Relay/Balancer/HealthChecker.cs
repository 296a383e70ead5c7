using Microsoft.Extensions.Logging;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// Asks every known relay's health endpoint once a period, all at once, and tells the registry which
/// answered. A relay that does not answer "ok" within the time limit counts as down: a killed relay refuses
/// at once, a hung one is found out by the time limit.
/// </summary>
internal sealed class HealthChecker : IAsyncDisposable
{
    public const string HealthPath = "/health";

    private readonly RelayRegistry _registry;
    private readonly TimeSpan _period;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _running;

    public HealthChecker(RelayRegistry registry, TimeSpan period, TimeSpan timeout, ILogger log)
    {
        _registry = registry;
        _period = period;
        _log = log;
        _http = new HttpClient { Timeout = timeout };
        _running = RunAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _running.ConfigureAwait(false);
        _http.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                await Task.WhenAll(_registry.Known().Select(CheckAsync)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task CheckAsync(RelayAddress relay)
    {
        var url = new UriBuilder("http", relay.address, relay.endpointPort, HealthPath).Uri;
        bool up;
        string? fault = null;
        try
        {
            using var answer = await _http.GetAsync(url, _stop.Token).ConfigureAwait(false);
            up = answer.IsSuccessStatusCode;
            fault = up ? null : $"status {(int)answer.StatusCode}";
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            // A check cut short by the load balancer's own stop says nothing of the relay.
            if (_stop.IsCancellationRequested)
                return;
            up = false;
            fault = error is TaskCanceledException ? "no answer in time" : error.Message;
        }
        if (!_registry.Checked(relay, up))
            return;
        if (up)
            _log.LogInformation("Relay {Address}:{Port} answers its health check again; listed.", relay.address, relay.port);
        else
            _log.LogWarning("Relay {Address}:{Port} failed its health check ({Fault}); no longer listed.", relay.address, relay.port, fault);
    }
}
