/*
 * Checks that needed programs are installed, and runs Redis and Prometheus as child processes
 * inside a host's network namespace. Each server comes from its static StartAsync, which launches
 * the program on a fixed port and then polls a probe through Wait.UntilAsync until it answers. The
 * probes return false while the server is still coming up but throw once its process has exited,
 * so a failed start ends the wait at once with the program's output instead of running to the
 * limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>The Debian programs a fleet of servers needs, found on the PATH; without one the test is skipped, and fails under CI.</summary>
public static class ServerPrograms
{
    /// <summary>
    /// Stops at the first missing program, because Assert.Fail and Skip.If(true) both throw.
    /// Fleet.StartAsync calls it before building its network, so a skip leaves no namespaces
    /// behind.
    /// </summary>
    public static void Require(params string[] programs)
    {
        foreach (var program in programs)
        {
            if ((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, program))))
                continue;
            if (Namespaces.UnderCi)
                Assert.Fail($"CI=true but '{program}' is not installed.");
            Skip.If(true, $"'{program}' is not installed.");
        }
    }
}

/// <summary>A <c>redis-server</c> in a namespace, keeping nothing on disk: started again after a kill, it is empty.</summary>
public sealed class RedisProcess : IDisposable
{
    /// <summary>
    /// Fixed, so that the Configuration already handed to the load balancers still holds after
    /// RestartAsync.
    /// </summary>
    public const int Port = 6379;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Null before the first start and after Kill, which makes a repeated Kill or Dispose harmless.
    /// </summary>
    private ChildProcess? _process;

    private RedisProcess(LanHost host) => Host = host;

    public LanHost Host { get; }

    /// <summary>The load balancers' setting for it.</summary>
    public string Configuration => $"{Host.Address}:{Port}";

    public static async Task<RedisProcess> StartAsync(LanHost host)
    {
        var redis = new RedisProcess(host);
        await redis.RestartAsync();
        return redis;
    }

    /// <summary>Starts it on its address and port, empty, killing it first if it runs.</summary>
    public async Task RestartAsync()
    {
        // The old server has to go first, since the new one binds the same address and port.
        Kill();
        // The empty save rule and appendonly "no" switch off both kinds of persistence, so a
        // restart finds no data to load. Protected mode would refuse clients from other addresses,
        // as no password is set.
        _process = ChildProcess.StartProgram("redis-server",
            ["--port", Port.ToString(), "--bind", Host.Address.ToString(), "--protected-mode", "no", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath()],
            Host.Namespace.Name);
        await Wait.UntilAsync(Answers, StartLimit, "redis-server to answer", () => _process.Output);
    }

    /// <summary>Kills it as a crash would.</summary>
    public void Kill()
    {
        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

    private bool Answers()
    {
        // Throwing here escapes Wait.UntilAsync, whereas returning false would keep polling a dead
        // process until StartLimit.
        if (_process!.HasExited)
            throw new InvalidOperationException($"redis-server exited:\n{_process.Output}");
        try
        {
            // A socket belongs to the network namespace it was created in, so only its creation
            // has to run inside Open; the connect below can run outside it.
            using var socket = Host.Namespace.Open(() => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
            socket.Connect(Host.Address, Port);
            socket.Send("PING\r\n"u8);
            // The expected answer, "+PONG\r\n", is exactly 7 bytes. A shorter read without the
            // whole "+PONG", or an error reply, gives false and is tried again at the next poll.
            var reply = new byte[7];
            // A silent server makes Receive throw a SocketException after a second, which counts
            // as not ready.
            socket.ReceiveTimeout = 1000;
            return socket.Receive(reply) > 0 && Encoding.ASCII.GetString(reply).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>A Prometheus server in a namespace that scrapes the given jobs once a second, and its query API.</summary>
public sealed class PrometheusProcess : IDisposable
{
    public const int Port = 9090;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private readonly ChildProcess _process;
    private readonly HttpClient _http;

    private PrometheusProcess(ChildProcess process, LanHost host)
    {
        _process = process;
        _http = host.Namespace.CreateHttpClient(TimeSpan.FromSeconds(5));
        _http.BaseAddress = new Uri($"http://{host.Address}:{Port}/");
    }

    /// <param name="jobs">Job names and the HOST:PORT each scrapes.</param>
    public static async Task<PrometheusProcess> StartAsync(ScratchDirectory run, LanHost host, IReadOnlyDictionary<string, string> jobs)
    {
        var config = run.File("prometheus.yml");
        File.WriteAllText(config, "global:\n  scrape_interval: 1s\n  scrape_timeout: 1s\nscrape_configs:\n" + string.Concat(
            jobs.Select(job => $"  - job_name: {job.Key}\n    static_configs:\n      - targets: ['{job.Value}']\n")));
        var process = ChildProcess.StartProgram("prometheus",
            [$"--config.file={config}", $"--storage.tsdb.path={run.Subdirectory("prometheus-data")}", $"--web.listen-address={host.Address}:{Port}"],
            host.Namespace.Name);
        // Built before the server is ready because the probe needs its HTTP client; if the wait
        // fails, disposing it releases both client and process.
        var prometheus = new PrometheusProcess(process, host);
        try
        {
            await Wait.UntilAsync(prometheus.IsReadyAsync, StartLimit, "Prometheus to be ready", () => process.Output);
            return prometheus;
        }
        catch
        {
            prometheus.Dispose();
            throw;
        }
    }

    public string Output => _process.Output;

    /// <summary>The samples of an instant query, each as its labels and value.</summary>
    public async Task<IReadOnlyList<(IReadOnlyDictionary<string, string> Labels, double Value)>> QueryAsync(string query)
    {
        // PromQL uses braces, quotes and plus signs, which would not survive in a query string
        // unescaped.
        using var answer = await _http.GetAsync($"api/v1/query?query={Uri.EscapeDataString(query)}");
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // A sample's "value" is a pair of time and number, the number being a string, hence index
        // 1 and the invariant parse. The query must yield an instant vector; one that matches
        // nothing gives an empty list. The spread copies everything out before the JSON document
        // is disposed.
        return [.. json.RootElement.GetProperty("data").GetProperty("result").EnumerateArray().Select(sample => (
            (IReadOnlyDictionary<string, string>)sample.GetProperty("metric").EnumerateObject().ToDictionary(l => l.Name, l => l.Value.GetString()!),
            double.Parse(sample.GetProperty("value")[1].GetString()!, System.Globalization.CultureInfo.InvariantCulture)))];
    }

    public void Dispose()
    {
        _http.Dispose();
        _process.Dispose();
    }

    private async Task<bool> IsReadyAsync()
    {
        if (_process.HasExited)
            throw new InvalidOperationException($"Prometheus exited:\n{_process.Output}");
        try
        {
            // Only 200 counts as ready; a server that is listening but still loading answers with
            // another status.
            using var answer = await _http.GetAsync("-/ready");
            return answer.StatusCode == HttpStatusCode.OK;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
