using Quillmark.Engine;
using Quillmark.Engine.Platform;

namespace Quillmark.Skylark.Tests;

/// <summary>An HTTP port that answers from a table of URLs; the answer reaches the caller on the next frame, as a real one would.</summary>
internal sealed class FakeHttp : IHttpClient
{
    public Runtime? Runtime { get; set; }

    public List<(string Url, IReadOnlyDictionary<string, string> Headers, TimeSpan Timeout)> Requests { get; } = new();

    /// <summary>Answers by URL; a URL with no answer is left pending (see <see cref="Pending"/>).</summary>
    public Dictionary<string, Func<HttpResponse>> Answers { get; } = new(StringComparer.Ordinal);

    public List<(string Url, Action<HttpResponse> Completed)> Pending { get; } = new();

    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed)
    {
        Requests.Add((url, headers, timeout));
        if (Answers.TryGetValue(url, out var answer))
        {
            var response = answer();
            Runtime!.Post(() => completed(response));
        }
        else
            Pending.Add((url, completed));
    }
}
