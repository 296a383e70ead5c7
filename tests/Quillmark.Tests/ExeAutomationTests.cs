using System.Net;
using System.Net.Sockets;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

public sealed class ExeAutomationTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string _configDirectory = Directory.CreateTempSubdirectory("quillmark-test-").FullName;

    public void Dispose() => Directory.Delete(_configDirectory, recursive: true);

    [Fact]
    public async Task The_headless_game_is_played_through_the_channel_and_quits_cleanly()
    {
        var port = GameProcess.FreePort();
        using var game = GameProcess.Start("--headless", "--scene", "Demo", "--automation", port.ToString(), "--config-dir", _configDirectory);
        await game.WaitForOutputAsync($"Automation channel listening on 127.0.0.1:{port}", StartTimeout);

        using (var first = await AutomationClient.ConnectAsync(port))
        {
            Assert.Equal("ok Demo", await first.SendAsync("scene"));
            Assert.Equal("ok Not tapped yet", await first.SendAsync("text Demo/Status"));
            Assert.Equal("ok Demo/Button", await first.SendAsync("click Demo/Button"));
            Assert.Equal("ok Tapped once", await first.SendAsync("text Demo/Status"));

            Assert.Equal("error unknown command 'dance' (try help)", await first.SendAsync("dance"));
            Assert.Equal("error no object at 'Demo/Nowhere'", await first.SendAsync("click Demo/Nowhere"));
            Assert.Equal("error unterminated quote", await first.SendAsync("text \"Demo/Status"));
            Assert.StartsWith("error unknown command", await first.SendRawAsync([0xFF, 0xFE, (byte)'\n']));
            Assert.Equal("error screenshot needs a window; this game runs --headless", await first.SendAsync("screenshot shot.png"));
        }

        // A line that never ends is refused without taking the game's memory.
        using (var flooding = await AutomationClient.ConnectAsync(port))
        {
            var endless = Enumerable.Repeat((byte)'x', 200_000).ToArray();
            Assert.Equal("error the line is longer than 65536 bytes", await flooding.SendRawAsync(endless));
        }

        // A later client finds the same game, in the state the first one left.
        using var second = await AutomationClient.ConnectAsync(port);
        Assert.Equal("ok Demo/Button", await second.SendAsync("click Demo/Button"));
        Assert.Equal("ok Tapped 2 times", await second.SendAsync("text Demo/Status"));
        Assert.Equal("ok", await second.SendAsync("quit"));

        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task A_taken_automation_port_is_reported_and_the_game_exits_with_1()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var game = GameProcess.Start("--headless", "--automation", port.ToString(), "--config-dir", _configDirectory);

            Assert.Equal(1, await game.WaitForExitAsync(StartTimeout));
            Assert.Contains($"The automation channel cannot listen on 127.0.0.1:{port}", game.Output);
        }
        finally
        {
            taken.Stop();
        }
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--scene", "Nowhere", "--headless"], "There is no scene 'Nowhere'; scenes: BluetoothScene, Demo, Game, LAN, Menu, MultiPlayer." },
        { ["--fps", "fast"], "--fps takes a whole number from 1 to 1000, not 'fast'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_start_says_why_and_exits_with_2(string[] arguments, string message)
    {
        using var game = GameProcess.Start([.. arguments, "--config-dir", _configDirectory]);

        Assert.Equal(2, await game.WaitForExitAsync(StartTimeout));
        Assert.Contains(message, game.Output);
    }
}
