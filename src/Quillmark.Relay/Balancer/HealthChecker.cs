using Microsoft.Extensions.Logging;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// Asks every relay the registry holds for its health once a period, all at once, and marks each up or down
/// in the registry: up only when it serves as the instance that registered. With a shared registry every load
/// balancer checks, and a relay one of them finds down is down for all.
/// </summary>
internal sealed class HealthChecker : IAsyncDisposable
{
    private readonly IRelayRegistry _registry;
    private readonly RelayProbe _probe;
    private readonly TimeSpan _period;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _running;

    public HealthChecker(IRelayRegistry registry, RelayProbe probe, TimeSpan period, ILogger log)
    {
        _registry = registry;
        _probe = probe;
        _period = period;
        _log = log;
        _running = RunAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _running.ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                IReadOnlyList<RegisteredRelay> relays;
                try
                {
                    relays = await _registry.RelaysAsync(withRooms: false).ConfigureAwait(false);
                }
                catch (RegistryUnavailableException)
                {
                    // The registry reports its own state; the checks wait for it.
                    continue;
                }
                await Task.WhenAll(relays.Select(CheckAsync)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task CheckAsync(RegisteredRelay held)
    {
        var (relay, instance) = (held.Relay, held.Registration.Instance);
        var answer = await _probe.AskAsync(relay, _stop.Token).ConfigureAwait(false);
        var up = answer.IsUpAs(instance);
        bool changed;
        try
        {
            changed = await _registry.MarkAsync(relay, instance, up).ConfigureAwait(false);
        }
        catch (RegistryUnavailableException)
        {
            return;
        }
        if (!changed)
            return;
        if (up)
            _log.LogInformation("Relay {Address}:{Port} answers its health check again; listed.", relay.address, relay.port);
        else
            _log.LogWarning("Relay {Address}:{Port} failed its health check ({Fault}); no longer listed.", relay.address, relay.port, answer.FaultFor(instance));
    }
}
