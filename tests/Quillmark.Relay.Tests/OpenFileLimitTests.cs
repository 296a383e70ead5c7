namespace Quillmark.Relay.Tests;

/// <summary>A relay that could not hold its most connections for want of open files says so when it starts, and runs.</summary>
public sealed class OpenFileLimitTests
{
    [Theory]
    [InlineData("tcp", true)]
    [InlineData("websocket", true)]
    [InlineData("udp", false)]
    public void A_relay_with_a_socket_per_connection_warns_of_an_open_file_limit_below_its_most_connections(string transport, bool warns)
    {
        using var relay = RelayProcess.WithOpenFileLimit(1000,
            "--Relay:BindAddress=127.0.0.1", $"--Relay:Transport={transport}", "--Relay:Port=0", "--Relay:EndpointPort=0",
            "--Relay:NatPunchEnabled=false", "--Relay:MaxConnections=2000");

        relay.WaitForOutput("Relay listening", TimeSpan.FromSeconds(20));

        var warning = relay.Output.Split('\n').Where(l => l.Contains("Relay:MaxConnections")).ToArray();
        if (warns)
            Assert.Contains("Relay:MaxConnections is 2000, but this process may open only 1000 files: connections beyond about 900 will fail.", Assert.Single(warning));
        else
            Assert.Empty(warning);
    }
}
