using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>Where the settings come from and which wins. The only tests that read the process environment.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void Without_settings_the_relay_runs_with_its_documented_defaults()
    {
        var configuration = ServerConfiguration.Build([]);
        var relay = ServerConfiguration.Bind<RelayOptions>(configuration, "Relay");

        Assert.Equal(ServerConfiguration.RelayRole, ServerConfiguration.Role(configuration));
        Assert.Equal(("udp", 7777, 8080, 7778, "quillmark-dev-key"), (relay.Transport, relay.Port, relay.EndpointPort, relay.NatPunchPort, relay.AuthenticationKey));
        Assert.Equal((10.0, 9.0, true), (relay.AuthTimeoutSeconds, relay.HeartbeatTimeoutSeconds, relay.NatPunchEnabled));
        Assert.Empty(relay.Validate());
        Assert.Empty(new LoadBalancerOptions().Validate());
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, """{ "Relay": { "Port": 9000, "EndpointPort": 9001, "MaxRooms": 50 }, "LoadBalancer": { "Port": 9500 } }""");
        Environment.SetEnvironmentVariable("QUILLMARK_RELAY__PORT", "9100");
        Environment.SetEnvironmentVariable("QUILLMARK_RELAY__ENDPOINTPORT", "9101");
        try
        {
            var configuration = ServerConfiguration.Build(["--config", file, "--role", "LoadBalancer", "--Relay:Port=9200"]);
            var relay = ServerConfiguration.Bind<RelayOptions>(configuration, "Relay");

            Assert.Equal((9200, 9101, 50), (relay.Port, relay.EndpointPort, relay.MaxRooms));
            Assert.Equal(ServerConfiguration.LoadBalancerRole, ServerConfiguration.Role(configuration));
            Assert.Equal(9500, ServerConfiguration.Bind<LoadBalancerOptions>(configuration, "LoadBalancer").Port);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUILLMARK_RELAY__PORT", null);
            Environment.SetEnvironmentVariable("QUILLMARK_RELAY__ENDPOINTPORT", null);
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--Relay:Transport=pigeon", "Relay:Transport")]
    [InlineData("--Relay:Port=70000", "Relay:Port")]
    [InlineData("--Relay:BindAddress=everywhere", "Relay:BindAddress")]
    [InlineData("--Relay:Region=9", "Relay:Region")]
    [InlineData("--Relay:AuthenticationKey=", "Relay:AuthenticationKey")]
    [InlineData("--Relay:HeartbeatTimeoutSeconds=0", "Relay:HeartbeatTimeoutSeconds")]
    [InlineData("--Relay:MaxConnectionsPerAddress=-1", "Relay:MaxConnectionsPerAddress")]
    [InlineData("--Relay:PublicAddress=my relay", "Relay:PublicAddress")]
    [InlineData("--Relay:LoadBalancerAddress=my balancer", "Relay:LoadBalancerAddress")]
    [InlineData("--Relay:LoadBalancerAddress=lb-1:7070,,lb-2", "Relay:LoadBalancerAddress")]
    [InlineData("--Relay:LoadBalancerAddress=lb-1:7070,lb-2:70000", "Relay:LoadBalancerAddress")]
    public void A_setting_that_cannot_run_is_named(string argument, string named)
    {
        var relay = ServerConfiguration.Bind<RelayOptions>(ServerConfiguration.Build([argument]), "Relay");

        Assert.Contains(named, Assert.Single(relay.Validate()));
    }
}

/// <summary>The relay program given settings it cannot run with: it exits with code 2 and one line that names the setting.</summary>
public sealed class BadSettingsTests
{
    /// <summary>Sockets that could not collide with anything, unless a case says otherwise.</summary>
    private static readonly string[] Quiet = ["--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchPort=0"];

    [Theory]
    [InlineData("--foo", "'--foo'")]
    [InlineData("--Relay:Bogus=1", "Relay:Bogus")]
    [InlineData("--LoadBalancer:Prot=1", "LoadBalancer:Prot")]
    [InlineData("stray", "'stray'")]
    [InlineData("--config", "'--config'")]
    [InlineData("--config truncated.json", "--config")]
    [InlineData("--config random.json", "--config")]
    [InlineData("--config missing.json", "--config")]
    [InlineData("--Relay:Port=seven", "Relay:Port")]
    [InlineData("--Relay:BindAddress=192.0.2.77", "Relay:BindAddress")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=192.0.2.77", "LoadBalancer:BindAddress")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=127.0.0.1 --LoadBalancer:Redis=password=secret", "LoadBalancer:Redis")]
    [InlineData("--Relay:Transport=tcp --Relay:Port=9555 --Relay:EndpointPort=9555", "Relay:EndpointPort")]
    [InlineData("--Relay:NatPunchEnabled=true --Relay:Port=9555 --Relay:NatPunchPort=9555", "Relay:NatPunchPort")]
    [InlineData("--Relay:Transport=tcp --Relay:Port=BUSY_TCP", "Relay:Port")]
    [InlineData("--Relay:Port=BUSY_UDP", "Relay:Port")]
    [InlineData("--Relay:NatPunchEnabled=true --Relay:NatPunchPort=BUSY_UDP", "Relay:NatPunchPort")]
    [InlineData("--Relay:EndpointPort=BUSY_TCP", "Relay:EndpointPort")]
    [InlineData("--role loadbalancer --LoadBalancer:BindAddress=127.0.0.1 --LoadBalancer:Port=BUSY_TCP", "LoadBalancer:Port")]
    public void The_relay_exits_with_code_2_and_one_line_naming_the_setting(string arguments, string named)
    {
        var folder = Directory.CreateTempSubdirectory("quillmark-settings-");
        using var busyTcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busyTcp.Start();
        using var busyUdp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "truncated.json"), """{ "Relay": { "Port": 7""");
            File.WriteAllBytes(Path.Combine(folder.FullName, "random.json"), [0x8b, 0x1f, 0x00, 0xff, 0x7b, 0x22, 0xc3]);
            var given = arguments
                .Replace("BUSY_TCP", ((System.Net.IPEndPoint)busyTcp.LocalEndpoint).Port.ToString())
                .Replace("BUSY_UDP", ((System.Net.IPEndPoint)busyUdp.Client.LocalEndPoint!).Port.ToString())
                .Split(' ')
                .Select(a => a.EndsWith(".json") ? Path.Combine(folder.FullName, a) : a);
            using var relay = new RelayProcess([.. Quiet, .. given]);

            var exitCode = relay.WaitForExit();

            Assert.Equal(2, exitCode);
            var line = Assert.Single(relay.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains(named, line);
            Assert.Empty(relay.Errors);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
