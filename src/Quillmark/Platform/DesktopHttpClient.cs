using Quillmark.Engine.Platform;

namespace Quillmark.Platform;

/// <summary>
/// HTTP GET through System.Net.Http, off the main thread: each request has its own time limit and its
/// answer (or failure) is handed to <paramref name="postToMainThread"/>, which runs it between frames.
/// Bodies are read as text up to <see cref="MaxBodyBytes"/>.
/// </summary>
internal sealed class DesktopHttpClient(Action<Action> postToMainThread) : IHttpClient, IDisposable
{
    /// <summary>Bodies the game reads are small lists; a larger one is refused rather than held in memory.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        MaxResponseContentBufferSize = MaxBodyBytes,
        Timeout = Timeout.InfiniteTimeSpan, // each request brings its own
    };

    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed) =>
        _ = GetAsync(url, headers, timeout, completed);

    public void Dispose() => _client.Dispose();

    private async Task GetAsync(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed)
    {
        var response = await SendAsync(url, headers, timeout);
        postToMainThread(() => completed(response));
    }

    private async Task<HttpResponse> SendAsync(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResponse.Failed($"'{url}' is not an http or https URL");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
                return HttpResponse.Failed($"'{name}' cannot be sent as a request header");
        }
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var answer = await _client.SendAsync(request, limit.Token);
            var body = await answer.Content.ReadAsStringAsync(limit.Token);
            return new HttpResponse((int)answer.StatusCode, body);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return HttpResponse.Failed($"no answer from {uri.Authority} within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception error) when (error is HttpRequestException or InvalidOperationException)
        {
            return HttpResponse.Failed(error.Message);
        }
        catch (ObjectDisposedException)
        {
            return HttpResponse.Failed("the game is stopping");
        }
    }
}
