using System.Net;
using System.Text.RegularExpressions;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// The built relay server (<c>Quillmark.Relay.dll</c>, or the relay image run by podman) in either role, started
/// with its settings on the command line, on loopback or inside a namespace. Every port defaults to 0 and is read
/// back from the program's "listening" line; it is ready once <c>GET /health</c> answers <c>ok</c>. Disposing kills it.
/// </summary>
public sealed partial class RelayProcess : IDisposable
{
    private const string AssemblyFileName = "Quillmark.Relay.dll";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>The variable that names the relay image for the tests that run it (CI builds it with deploy/build-images.sh).</summary>
    public const string ImageVariable = "QUILLMARK_E2E_RELAY_IMAGE";

    /// <summary>The name of the container it runs in, or null for a process of the built assembly.</summary>
    private readonly string? _container;

    private RelayProcess(ChildProcess process, NetworkNamespace? space, IPAddress address, string? container)
    {
        _container = container;
        Process = process;
        Namespace = space;
        Address = address;
        Http = space?.CreateHttpClient(TimeSpan.FromSeconds(5)) ?? new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
    }

    public ChildProcess Process { get; }

    /// <summary>The namespace it runs in, or null for the test machine's loopback.</summary>
    public NetworkNamespace? Namespace { get; }

    /// <summary>The address every socket of it is bound to.</summary>
    public IPAddress Address { get; }

    /// <summary>The relay's message port, or the load balancer's HTTP port.</summary>
    public int Port { get; private set; }

    /// <summary>The HTTP port: the relay's endpoint port, or the load balancer's <see cref="Port"/>.</summary>
    public int HttpPort { get; private set; }

    /// <summary>The relay's NAT punch port, or 0 when punching is off (and for a load balancer).</summary>
    public int PunchPort { get; private set; }

    /// <summary>A client for its HTTP endpoints that connects from where it runs (inside its namespace if it has one).</summary>
    public HttpClient Http { get; }

    public Uri HttpBase => new($"http://{Address}:{HttpPort}/");

    /// <summary>Starts a relay and waits until it answers its health check.</summary>
    /// <param name="settings">Relay settings by name (<c>Transport</c>, <c>LoadBalancerAddress</c>, …), passed as
    /// <c>--Relay:NAME=VALUE</c>; they override the fixture's defaults (bound to <paramref name="address"/>, ports 0).</param>
    /// <param name="space">The namespace to run in, or null for loopback.</param>
    /// <param name="address">The address to bind and give clients; 127.0.0.1 by default.</param>
    public static Task<RelayProcess> StartRelayAsync(IReadOnlyDictionary<string, string>? settings = null, NetworkNamespace? space = null, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        return StartAsync("relay", "Relay", RelayDefaults(address), settings, space, address, RelayListening());
    }

    /// <summary>Starts a relay from the container image <see cref="ImageVariable"/> names, in <paramref name="space"/>,
    /// as <see cref="StartRelayAsync"/> does from the built assembly.</summary>
    public static Task<RelayProcess> StartRelayFromImageAsync(NetworkNamespace space, IPAddress address, IReadOnlyDictionary<string, string>? settings = null)
    {
        var image = Environment.GetEnvironmentVariable(ImageVariable);
        if (string.IsNullOrEmpty(image))
        {
            if (Namespaces.UnderCi)
                Assert.Fail($"CI=true but {ImageVariable} names no relay image.");
            Skip.If(true, $"{ImageVariable} names no relay image (deploy/build-images.sh builds one).");
        }
        return StartAsync("relay", "Relay", RelayDefaults(address), settings, space, address, RelayListening(), image);
    }

    /// <summary>A relay bound to <paramref name="address"/>, and given to clients as it, with every port picked by the system.</summary>
    private static Dictionary<string, string> RelayDefaults(IPAddress address) => new()
    {
        ["BindAddress"] = address.ToString(),
        ["PublicAddress"] = address.ToString(),
        ["Port"] = "0",
        ["EndpointPort"] = "0",
        ["NatPunchPort"] = "0",
    };

    /// <summary>Starts a load balancer and waits until it answers its health check.</summary>
    /// <param name="settings">Load balancer settings by name (<c>RegistrationKey</c>, <c>RelayTimeoutSeconds</c>, …),
    /// passed as <c>--LoadBalancer:NAME=VALUE</c>, over the defaults (bound to <paramref name="address"/>, port 0).</param>
    public static Task<RelayProcess> StartLoadBalancerAsync(IReadOnlyDictionary<string, string>? settings = null, NetworkNamespace? space = null, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        var defaults = new Dictionary<string, string> { ["BindAddress"] = address.ToString(), ["Port"] = "0" };
        return StartAsync("loadbalancer", "LoadBalancer", defaults, settings, space, address, BalancerListening());
    }

    /// <summary>A GET on its HTTP port: the status and the body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(HttpBase, path));
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            request.Headers.Add(name, value);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        Http.Dispose();
        // The container lives on without the podman client that started it.
        if (_container is not null)
            Command.TryRun("podman", ["rm", "--force", "--time", "0", _container]);
        Process.Dispose();
    }

    /// <param name="image">The container image to run it from, or null for the built assembly.</param>
    private static async Task<RelayProcess> StartAsync(string role, string section, Dictionary<string, string> defaults,
        IReadOnlyDictionary<string, string>? settings, NetworkNamespace? space, IPAddress address, Regex listening, string? image = null)
    {
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
            defaults[name] = value;
        string[] arguments = ["--role", role, .. defaults.Select(setting => $"--{section}:{setting.Key}={setting.Value}")];
        var container = image is null ? null : Namespaces.NewName();
        var process = (image, space) switch
        {
            ({ } run, { } inside) => ChildProcess.StartProgram("podman",
                ["run", "--rm", "--pull", "never", "--runtime", "runc", "--network", $"ns:/run/netns/{inside.Name}", "--name", container!, run, .. arguments]),
            (null, { } inside) => inside.StartAssembly(AssemblyFileName, arguments),
            _ => ChildProcess.StartAssembly(AssemblyFileName, arguments),
        };
        var server = new RelayProcess(process, space, address, container);
        try
        {
            var line = await process.WaitForLineAsync(listening, StartLimit);
            server.Port = int.Parse(line.Groups["port"].Value);
            server.HttpPort = line.Groups["http"].Success ? int.Parse(line.Groups["http"].Value) : server.Port;
            server.PunchPort = int.TryParse(line.Groups["punch"].Value, out var punch) ? punch : 0;
            await Wait.UntilAsync(server.IsHealthyAsync, StartLimit, $"the {role}'s health check", () => process.Output);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private async Task<bool> IsHealthyAsync()
    {
        if (Process.HasExited)
            throw new InvalidOperationException($"The relay process exited. Output:\n{Process.Output}");
        try
        {
            var (status, body) = await GetAsync("health");
            return status == HttpStatusCode.OK && body.Contains("\"ok\"");
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"Relay listening: \S+ on \S+:(?<port>\d+), HTTP on (?<http>\d+), NAT punch on (?<punch>\d+|\(off\))")]
    private static partial Regex RelayListening();

    [GeneratedRegex(@"Load balancer listening on \S+:(?<port>\d+)\.")]
    private static partial Regex BalancerListening();
}
