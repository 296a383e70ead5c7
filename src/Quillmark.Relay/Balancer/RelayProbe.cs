using System.Net.Http.Json;
using System.Text.Json;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>What a relay's health endpoint answered: whether it serves, as which instance, or why there was no good answer.</summary>
internal readonly record struct ProbeAnswer(bool IsOk, string? Instance, string? Fault)
{
    /// <summary>True when the relay serves and is <paramref name="instance"/>.</summary>
    public bool IsUpAs(string instance) => IsOk && Instance == instance;

    /// <summary>Why the relay does not count as up as <paramref name="instance"/>, in a few words.</summary>
    public string FaultFor(string instance) => Fault ?? (Instance == instance ? "no fault" : $"it answers as another instance ({Instance ?? "none"})");
}

/// <summary>
/// Asks a relay's health endpoint, at the address and HTTP port it registered, within a time limit: a killed
/// relay refuses at once, a hung one is found out by the limit.
/// </summary>
internal sealed class RelayProbe(TimeSpan timeout) : IDisposable
{
    /// <summary>A health answer is a few words; more is not read.</summary>
    private const int MaxAnswerBytes = 4096;

    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = timeout,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public async Task<ProbeAnswer> AskAsync(RelayAddress relay, CancellationToken cancellation)
    {
        var url = new UriBuilder("http", relay.address, relay.endpointPort, HealthReport.Path).Uri;
        try
        {
            using var answer = await _http.GetAsync(url, cancellation).ConfigureAwait(false);
            HealthReport? report;
            try
            {
                report = await answer.Content.ReadFromJsonAsync<HealthReport>(HealthReport.Json, cancellation).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                report = null;
            }
            if (!answer.IsSuccessStatusCode)
                return new ProbeAnswer(false, report?.Instance, $"status {(int)answer.StatusCode}{(report is null ? "" : $", {report.Status}")}");
            if (report is not { IsOk: true })
                return new ProbeAnswer(false, report?.Instance, "its answer is not \"ok\"");
            return new ProbeAnswer(true, report.Instance, null);
        }
        catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new ProbeAnswer(false, null, "no answer in time");
        }
        catch (HttpRequestException error)
        {
            return new ProbeAnswer(false, null, error.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
