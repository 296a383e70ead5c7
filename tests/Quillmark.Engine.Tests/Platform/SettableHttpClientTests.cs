/*
 * Checks how HTTP requests get their responses. A test can answer a waiting request by its
 * address, and a runtime created without an HTTP client answers with a failure itself. In both
 * cases Get returns before the callback has run.
 */
using Quillmark.Engine.Platform;

namespace Quillmark.Engine.Tests.Platform;

public class SettableHttpClientTests
{
    [Fact]
    public void A_request_waits_for_its_answer_and_is_answered_once_oldest_first()
    {
        var http = new SettableHttpClient();
        var answers = new List<string>();
        var headers = new Dictionary<string, string> { ["Authorization"] = "key" };
        http.Get("http://lb/api/join/", headers, TimeSpan.FromSeconds(5), r => answers.Add("first " + r.Status));
        http.Get("http://lb/api/join/", headers, TimeSpan.FromSeconds(5), r => answers.Add("second " + r.Error));

        Assert.Empty(answers);
        Assert.Equal([new HttpRequest("http://lb/api/join/", headers, TimeSpan.FromSeconds(5))], http.Waiting.Take(1));

        Assert.True(http.Answer("http://lb/api/join/", new HttpResponse(200, "{}")));
        // The address is the same for both requests, so age decides: the first answer went to the
        // older one and this goes to the second.
        Assert.True(http.Answer("http://lb/api/join/", HttpResponse.Failed("time limit")));
        // Each answer used up one request, so a third finds none waiting and returns false.
        Assert.False(http.Answer("http://lb/api/join/", new HttpResponse(200, "{}")));

        Assert.Equal(["first 200", "second time limit"], answers);
        Assert.Empty(http.Waiting);
    }

    [Fact]
    public void A_runtime_given_no_http_port_fails_each_request_on_the_next_frame()
    {
        var runtime = new Runtime();
        HttpResponse? response = null;
        runtime.Http.Get("http://relay/", new Dictionary<string, string>(), TimeSpan.FromSeconds(1), r => response = r);

        Assert.Null(response);
        // The failure is delivered by the frame, which is why the response is still null above.
        runtime.RunFrame(1f / 60f);
        Assert.Equal(HttpResponse.Failed("no HTTP client"), response);
    }
}
