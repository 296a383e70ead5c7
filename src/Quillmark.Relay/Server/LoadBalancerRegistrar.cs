using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// Registers the relay with one load balancer: at start, once every period (the balancer's sign that the relay
/// lives), and whenever its public rooms change, so that a new room is seen at once; changes that come close
/// together go out as one registration, at most one per <see cref="MinSpacing"/>. Each registration carries
/// the load and rooms of the moment it is sent. A failed one is logged once per run of failures and tried
/// again a second later (or at the next change). When the relay stops it deregisters.
/// </summary>
internal sealed class LoadBalancerRegistrar : IAsyncDisposable
{
    /// <summary>The least time between two registrations sent for room changes.</summary>
    public static readonly TimeSpan MinSpacing = TimeSpan.FromMilliseconds(100);

    /// <summary>How soon a failed registration is tried again, when the period is longer: a load balancer that is
    /// starting, or a first health check that came too soon, costs a relay a second, not a period.</summary>
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly HttpClient _http;
    private readonly Func<RelayRegistration> _registration;
    private readonly TimeSpan _period;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _roomsChanged = new(0);
    private Task _running = Task.CompletedTask;
    private int _changePending;
    private volatile bool _registered;

    public LoadBalancerRegistrar(HostPort balancer, RelayOptions options, Func<RelayRegistration> registration, ILogger log)
    {
        Balancer = balancer;
        _http = new HttpClient
        {
            BaseAddress = new UriBuilder("http", balancer.Host, balancer.Port).Uri,
            Timeout = TimeSpan.FromSeconds(5),
        };
        _http.DefaultRequestHeaders.Add(RelayRegistration.KeyHeader, options.LoadBalancerKey);
        _registration = () => registration() with { PeriodSeconds = options.RegistrationPeriodSeconds };
        _period = options.RegistrationPeriod;
        _log = log;
    }

    public HostPort Balancer { get; }

    /// <summary>True while the last registration was taken.</summary>
    public bool IsRegistered => _registered;

    public void Start() => _running = RunAsync();

    /// <summary>The relay's public rooms changed; cheap and safe on the relay's loop thread.</summary>
    public void RoomsChanged()
    {
        if (Interlocked.Exchange(ref _changePending, 1) == 0)
            _roomsChanged.Release();
    }

    /// <summary>Stops registering and tells the load balancer this relay is gone, so it names it to no one from now on.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _running.ConfigureAwait(false);
        var registration = _registration();
        var relay = registration.Relay;
        var path = $"{RelayRegistration.Path}?{RelayRegistration.AddressParameter}={Uri.EscapeDataString(relay.address ?? "")}" +
            $"&{RelayRegistration.PortParameter}={relay.port}&{RelayRegistration.InstanceParameter}={Uri.EscapeDataString(registration.Instance)}";
        try
        {
            using var answer = await _http.DeleteAsync(path).ConfigureAwait(false);
            // Not found: another load balancer sharing the registry took the deregistration first.
            if (!answer.IsSuccessStatusCode && answer.StatusCode != System.Net.HttpStatusCode.NotFound)
                _log.LogWarning("The load balancer at {Balancer} answered the deregistration with {Status}.", Balancer, (int)answer.StatusCode);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            _log.LogWarning("Cannot deregister from the load balancer at {Balancer}: {Error}", Balancer, error.Message);
        }
        _http.Dispose();
        _stop.Dispose();
        _roomsChanged.Dispose();
    }

    private async Task RunAsync()
    {
        var failing = false;
        var nextPeriod = Stopwatch.GetTimestamp();
        var lastSent = 0L;
        while (!_stop.IsCancellationRequested)
        {
            var untilPeriod = TimeSpan.FromTicks(Math.Max(0, nextPeriod - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
            try
            {
                if (await _roomsChanged.WaitAsync(untilPeriod, _stop.Token).ConfigureAwait(false))
                {
                    // Changes that come in this wait go out with the registration after it.
                    var untilSpaced = MinSpacing - Stopwatch.GetElapsedTime(lastSent);
                    if (lastSent != 0 && untilSpaced > TimeSpan.Zero)
                        await Task.Delay(untilSpaced, _stop.Token).ConfigureAwait(false);
                }
                else
                {
                    nextPeriod = Stopwatch.GetTimestamp() + (long)(_period.TotalSeconds * Stopwatch.Frequency);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // The snapshot is published before its change is told, so the registration read after the flag is cleared
            // has every change told so far; one told later sets the flag again and wakes the next turn.
            while (_roomsChanged.CurrentCount > 0)
                _roomsChanged.Wait(0);
            Volatile.Write(ref _changePending, 0);
            lastSent = Stopwatch.GetTimestamp();
            failing = await RegisterAsync(failing).ConfigureAwait(false);
            if (failing)
                nextPeriod = Math.Min(nextPeriod, lastSent + (long)(RetryDelay.TotalSeconds * Stopwatch.Frequency));
        }
    }

    /// <summary>Sends one registration; true when it failed.</summary>
    private async Task<bool> RegisterAsync(bool failing)
    {
        try
        {
            using var answer = await _http.PostAsJsonAsync(RelayRegistration.Path, _registration(), _stop.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                var reason = await answer.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false);
                throw new HttpRequestException($"{(int)answer.StatusCode} {answer.ReasonPhrase}: {reason}");
            }
            if (failing)
                _log.LogInformation("Registered with the load balancer at {Balancer} again.", Balancer);
            _registered = true;
            return false;
        }
        catch (Exception error) when (!_stop.IsCancellationRequested)
        {
            // One warning per run of failures, not one per period.
            if (!failing)
                _log.LogWarning("Cannot register with the load balancer at {Balancer}: {Error}", Balancer, error.Message);
            _registered = false;
            return true;
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            return failing;
        }
    }
}
