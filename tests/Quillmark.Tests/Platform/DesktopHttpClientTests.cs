/*
 * Tests DesktopHttpClient against a small TCP server on the loopback address, so replies, silence
 * and refusals are under the test's control. The client hands its callbacks to the headless
 * driver's Post, and they run only while the driver is being run. The Get helper therefore starts
 * a request and runs the driver on the test's own thread until the callback has fired. Server
 * helpers run alongside as tasks, which a test starts before calling Get and awaits afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Testing;
using Quillmark.Platform;

namespace Quillmark.Tests.Platform;

public sealed class DesktopHttpClientTests : IDisposable
{
    /// <summary>
    /// Longer than any timeout passed to the client here, so the client's own limit is reached
    /// before the test gives up.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Real time is needed because the timeouts and the socket traffic run on the actual clock.
    /// </summary>
    private readonly HeadlessDriver _driver = HeadlessDriver.Create(realTime: true);
    private readonly DesktopHttpClient _http;
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public DesktopHttpClientTests()
    {
        _http = new DesktopHttpClient(_driver.Runtime.Post);
        _server.Start();
    }

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}/api/masterlist/";

    public void Dispose()
    {
        _http.Dispose();
        _server.Stop();
    }

    public static TheoryData<string, string, int> Answers => new()
    {
        { "200 OK", "[{\"name\":\"room\"}]", 200 },
        { "404 Not Found", "no such list", 404 },
        { "503 Service Unavailable", "", 503 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_comes_back_on_the_main_thread_with_its_status_and_body(string statusLine, string body, int status)
    {
        // Started but not awaited: Get holds this thread until the answer arrives, so awaiting the
        // server first would wait for a request not yet sent.
        var request = AnswerOnceAsync(statusLine, body);

        var response = Get(Url, TimeSpan.FromSeconds(10), out var answeredOnThread);

        Assert.Equal(new HttpResponse(status, body), response);
        Assert.Equal(status == 200, response.IsSuccess);
        // Matches only if the callback ran on the thread that drives the runtime, not on a network
        // thread.
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOnThread);
        var sent = await request;
        Assert.StartsWith("GET /api/masterlist/ HTTP/1.1\r\n", sent);
        Assert.Contains("\r\nAuthorization: key-1\r\n", sent);
    }

    [Fact]
    public async Task A_server_that_never_answers_fails_at_the_time_limit()
    {
        // The accepted connection is kept by the task and closed only at the end, so the client
        // sees silence, not a hang-up.
        var silent = AcceptAndStaySilentAsync();

        var response = Get(Url, TimeSpan.FromMilliseconds(300), out _);

        Assert.Equal(HttpResponse.Failed($"no answer from 127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port} within 0.3 s"), response);
        Assert.False(response.IsSuccess);
        (await silent).Dispose();
    }

    [Fact]
    public async Task A_body_too_large_to_hold_is_a_failure_not_a_stall()
    {
        // One byte over the limit, which checks the boundary itself.
        var request = AnswerOnceAsync("200 OK", new string('x', DesktopHttpClient.MaxBodyBytes + 1));

        var response = Get(Url, TimeSpan.FromSeconds(10), out _);

        // The server did send 200, but an answer that could not be read whole must not report that
        // status.
        Assert.Equal(0, response.Status);
        Assert.NotNull(response.Error);
        try
        {
            await request;
        }
        catch (Exception error) when (error is IOException or SocketException)
        {
            // The client hung up in the middle of the body, as it should.
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/list", "'ftp://127.0.0.1/list' is not an http or https URL")]
    [InlineData("not a url", "'not a url' is not an http or https URL")]
    public void A_url_the_client_cannot_ask_fails_without_a_request(string url, string error) =>
        Assert.Equal(HttpResponse.Failed(error), Get(url, TimeSpan.FromSeconds(5), out _));

    [Fact]
    public void A_refused_connection_is_a_failure_not_a_status()
    {
        // The port is read before stopping. Nothing listens on it afterwards, so the connection is
        // refused.
        var port = ((IPEndPoint)_server.LocalEndpoint).Port;
        _server.Stop();

        var response = Get($"http://127.0.0.1:{port}/", TimeSpan.FromSeconds(10), out _);

        Assert.Equal(0, response.Status);
        Assert.NotNull(response.Error);
    }

    private HttpResponse Get(string url, TimeSpan timeout, out int answeredOnThread)
    {
        HttpResponse? response = null;
        // No managed thread has the id -1, so a callback that never ran cannot pass for one on the
        // right thread.
        var thread = -1;
        _http.Get(url, new Dictionary<string, string> { ["Authorization"] = "key-1" }, timeout, r =>
        {
            response = r;
            thread = Environment.CurrentManagedThreadId;
        });
        // Running the driver is what delivers the posted callback; merely blocking here would wait
        // until the deadline.
        Assert.True(_driver.RunUntil(() => response is not null, Deadline), "the request never completed");
        answeredOnThread = thread;
        return response!;
    }

    /// <summary>Reads one request and answers it; gives the request's head as it arrived.</summary>
    private async Task<string> AnswerOnceAsync(string statusLine, string body)
    {
        using var client = await _server.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var head = await ReadHeadAsync(stream);
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length counts encoded bytes, not characters, because the two differ for text outside
        // ASCII.
        var answer = $"HTTP/1.1 {statusLine}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer).Concat(bytes).ToArray());
        return head;
    }

    private async Task<IDisposable> AcceptAndStaySilentAsync() => await _server.AcceptTcpClientAsync();

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        // Reads one byte at a time so as to stop exactly at the blank line that ends the head. A
        // client that closes early ends the loop too, and the partial head is returned.
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
            head.Append((char)buffer[0]);
        return head.ToString();
    }
}
