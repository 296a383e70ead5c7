using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Server;

// The relay (default) or the load balancer, with settings from a JSON file, the environment and the
// command line; runs until SIGINT or SIGTERM. Exit codes: 0 after a normal stop, 1 when a socket could
// not be opened, 2 for bad settings.
// Socket completions run on the socket engine's own threads instead of hopping to the thread pool: the relay's
// continuations only read a frame and queue it for the loop, and every hop saved shortens a forwarded message's
// way. The runtime reads this when the first socket is made, so it is set before any.
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");

using var loggerFactory = LoggerFactory.Create(logging => logging
    .AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss ";
    })
    .SetMinimumLevel(LogLevel.Information)
    .AddFilter("Microsoft", LogLevel.Warning)
    // The web host logs its own start failure with a stack trace; the relay reports it in one line.
    .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None));
var log = loggerFactory.CreateLogger("Quillmark.Relay");

if (ServerConfiguration.AsksForHelp(args))
{
    Console.Write(ServerHelp.Text());
    return 0;
}

string role;
RelayOptions? relayOptions = null;
LoadBalancerOptions? balancerOptions = null;
try
{
    var configuration = ServerConfiguration.Build(args);
    role = ServerConfiguration.Role(configuration);
    IReadOnlyList<string> faults = role switch
    {
        ServerConfiguration.RelayRole => (relayOptions = ServerConfiguration.Bind<RelayOptions>(configuration, "Relay")).Validate(),
        ServerConfiguration.LoadBalancerRole => (balancerOptions = ServerConfiguration.Bind<LoadBalancerOptions>(configuration, "LoadBalancer")).Validate(),
        _ => [$"Unknown role '{role}': use {ServerConfiguration.RelayRole} or {ServerConfiguration.LoadBalancerRole}."],
    };
    if (faults.Count > 0)
    {
        foreach (var fault in faults)
            log.LogError("{Fault}", ServerConfiguration.Explain(configuration, fault));
        return 2;
    }
    if ((relayOptions is not null ? DevelopmentKeys.Warning(relayOptions) : DevelopmentKeys.Warning(balancerOptions!)) is { } warning)
        log.LogWarning("{Warning}", warning);
}
catch (SettingsException error)
{
    log.LogError("Cannot read the settings: {Error}", error.Message);
    return 2;
}

var stopped = new TaskCompletionSource();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stopped.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

try
{
    IAsyncDisposable server = relayOptions is not null
        ? await RelayServer.StartAsync(relayOptions, loggerFactory)
        : await LoadBalancerServer.StartAsync(balancerOptions!, loggerFactory);
    await stopped.Task;
    log.LogInformation("Stopping the {Role}.", role);
    await server.DisposeAsync();
    return 0;
}
catch (SettingsException error)
{
    log.LogError("Cannot start the {Role}: {Error}", role, error.Message);
    return 2;
}
catch (Exception error) when (error is System.Net.Sockets.SocketException or IOException)
{
    log.LogError("Cannot start the {Role}: {Error}", role, error.Message);
    return 1;
}
