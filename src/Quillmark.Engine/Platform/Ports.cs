namespace Quillmark.Engine.Platform;

/// <summary>Whether the device has any network connection at all (the networked scenes' "offline" watch).</summary>
public interface INetworkStatus
{
    bool HasNetworkConnection();
}

/// <summary>The answer to an HTTP request: a status and body, or an error when no answer came (refused, time limit).</summary>
public sealed record HttpResponse(int Status, string Body, string? Error = null)
{
    public bool IsSuccess => Error is null && Status is >= 200 and < 300;

    public static HttpResponse Failed(string error) => new(0, "", error);
}

/// <summary>
/// HTTP GET with request headers and a time limit. <paramref name="completed"/> is called once, on the main
/// thread, with the answer or with a failure.
/// </summary>
public interface IHttpClient
{
    void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed);
}

/// <summary>A network status that says what it is told: the default when headless, and the tests' double.</summary>
public sealed class SettableNetworkStatus : INetworkStatus
{
    public bool IsOnline { get; set; } = true;

    public bool HasNetworkConnection() => IsOnline;
}

/// <summary>One HTTP GET as it was asked for.</summary>
public sealed record HttpRequest(string Url, IReadOnlyDictionary<string, string> Headers, TimeSpan Timeout);

/// <summary>
/// The tests' HTTP port: each request waits until the test answers it, between frames, as a real answer
/// comes on a later frame; a test shows a time limit by answering with a failure.
/// </summary>
public sealed class SettableHttpClient : IHttpClient
{
    private readonly List<(HttpRequest Request, Action<HttpResponse> Completed)> _waiting = new();

    /// <summary>Requests not answered yet, oldest first.</summary>
    public IReadOnlyList<HttpRequest> Waiting => _waiting.Select(w => w.Request).ToArray();

    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed) =>
        _waiting.Add((new HttpRequest(url, headers, timeout), completed));

    /// <summary>Answers the oldest waiting request for <paramref name="url"/>; false when none waits.</summary>
    public bool Answer(string url, HttpResponse response)
    {
        var index = _waiting.FindIndex(w => w.Request.Url == url);
        if (index < 0)
            return false;
        var completed = _waiting[index].Completed;
        _waiting.RemoveAt(index);
        completed(response);
        return true;
    }
}

/// <summary>The HTTP port of a runtime that was given none: every request fails, on the next frame.</summary>
internal sealed class UnavailableHttpClient(Runtime runtime) : IHttpClient
{
    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed) =>
        runtime.Post(() => completed(HttpResponse.Failed("no HTTP client")));
}
