using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Balancer;

namespace Quillmark.Relay.Server;

/// <summary>
/// Registers the relay with its load balancer at start and then once every period, with its load and
/// public rooms as the loop last published them, and deregisters it when it stops. A failed registration
/// is logged and tried again at the next period.
/// </summary>
internal sealed class LoadBalancerRegistrar : IAsyncDisposable
{
    private readonly HttpClient _http;
    private readonly Func<RelayRegistration> _registration;
    private readonly TimeSpan _period;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private Task _running = Task.CompletedTask;

    public LoadBalancerRegistrar(RelayOptions options, Func<RelayRegistration> registration, ILogger log)
    {
        _http = new HttpClient
        {
            BaseAddress = new UriBuilder("http", options.LoadBalancerAddress, options.LoadBalancerPort).Uri,
            Timeout = TimeSpan.FromSeconds(5),
        };
        _http.DefaultRequestHeaders.Add(RelayRegistration.KeyHeader, options.LoadBalancerKey);
        _registration = registration;
        _period = options.RegistrationPeriod;
        _log = log;
    }

    public void Start() => _running = RunAsync();

    /// <summary>Stops registering and tells the load balancer this relay is gone, so it names it to no one from now on.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _running.ConfigureAwait(false);
        var relay = _registration().Relay;
        var path = $"{RelayRegistration.Path}?{RelayRegistration.AddressParameter}={Uri.EscapeDataString(relay.address ?? "")}&{RelayRegistration.PortParameter}={relay.port}";
        try
        {
            using var answer = await _http.DeleteAsync(path).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                _log.LogWarning("The load balancer at {Address} answered the deregistration with {Status}.", _http.BaseAddress, (int)answer.StatusCode);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            _log.LogWarning("Cannot deregister from the load balancer at {Address}: {Error}", _http.BaseAddress, error.Message);
        }
        _http.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_period);
        var failing = false;
        do
        {
            try
            {
                using var answer = await _http.PostAsJsonAsync(RelayRegistration.Path, _registration() with { PeriodSeconds = _period.TotalSeconds }, _stop.Token).ConfigureAwait(false);
                answer.EnsureSuccessStatusCode();
                if (failing)
                    _log.LogInformation("Registered with the load balancer at {Address} again.", _http.BaseAddress);
                failing = false;
            }
            catch (Exception error) when (!_stop.IsCancellationRequested)
            {
                // One warning per run of failures, not one per period.
                if (!failing)
                    _log.LogWarning("Cannot register with the load balancer at {Address}: {Error}", _http.BaseAddress, error.Message);
                failing = true;
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
        }
        while (await WaitAsync(timer).ConfigureAwait(false));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
