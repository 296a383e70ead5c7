/*
 * Starts the game inside a network namespace with or without an added link, then asks it over the
 * automation channel whether it is online. The three cases show that loopback alone does not
 * count, while either a link or --assume-online is enough.
 */
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests.Platform;

/// <summary>The game's "any network at all" answer, asked of game processes in namespaces of our own.</summary>
public sealed class DesktopNetworkStatusTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-online-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData(false, false, "false")]
    [InlineData(true, false, "true")]
    [InlineData(false, true, "true")]
    public async Task Only_a_link_other_than_loopback_or_assume_online_make_the_game_online(bool link, bool assumeOnline, string online)
    {
        using var network = NetworkNamespace.Create();
        if (link)
            network.AddLink();
        // A socket file is reachable across network namespaces, whereas a loopback port opened by
        // the game would exist only inside its own.
        var socket = Path.Combine(_directory, "game.sock");
        string[] arguments = ["--headless", "--automation", "unix:" + socket, "--config-dir", _directory, .. assumeOnline ? ["--assume-online"] : Array.Empty<string>()];
        using var game = GameProcess.StartIn(network.Name, arguments);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal("ok " + online, await channel.SendAsync("online"));
        Assert.Equal("ok", await channel.SendAsync("quit"));
        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }
}
