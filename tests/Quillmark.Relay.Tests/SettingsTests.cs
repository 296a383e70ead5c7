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
    public void A_setting_that_cannot_run_is_named(string argument, string named)
    {
        var relay = ServerConfiguration.Bind<RelayOptions>(ServerConfiguration.Build([argument]), "Relay");

        Assert.Contains(named, Assert.Single(relay.Validate()));
    }
}
