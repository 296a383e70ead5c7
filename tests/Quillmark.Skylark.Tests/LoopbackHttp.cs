/*
 * Sends each GET from a pool task and folds the outcome, an answer or a failure, into a single
 * HttpResponse, which reaches the caller's callback only through runtime.Post.
 */
using Quillmark.Engine;
using Quillmark.Engine.Platform;

namespace Quillmark.Skylark.Tests;

/// <summary>The HTTP port over a real client, for tests against a relay on loopback; answers are posted to the runtime.</summary>
internal sealed class LoopbackHttp(Runtime runtime) : IHttpClient
{
    private static readonly HttpClient Client = new();

    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value);
        _ = Task.Run(async () =>
        {
            HttpResponse response;
            try
            {
                // One token bounds both awaits, so the time limit covers the request and the
                // reading of the body together, not each on its own.
                using var limit = new CancellationTokenSource(timeout);
                using var answer = await Client.SendAsync(request, limit.Token);
                response = new HttpResponse((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(limit.Token));
            }
            catch (Exception error) when (error is HttpRequestException or OperationCanceledException)
            {
                // A timeout arrives as OperationCanceledException, so the caller sees it as a
                // failed response, just like a refused connection.
                response = HttpResponse.Failed(error.Message);
            }
            runtime.Post(() => completed(response));
        });
    }
}
