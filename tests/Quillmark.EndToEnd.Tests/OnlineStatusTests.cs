/*
 * Starts one headless game in a namespace with or without a LAN link, asks it over a Unix-socket
 * automation channel whether it is online, then sends quit and expects exit code 0.
 */
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests;

/// <summary>The game's "any network at all" answer, asked of a game on no network and of one on a LAN.</summary>
public sealed class OnlineStatusTests
{
    [SkippableTheory]
    [InlineData(false, false, "false")]
    [InlineData(true, false, "true")]
    [InlineData(false, true, "true")]
    public async Task Only_a_link_other_than_loopback_or_assume_online_make_the_game_online(bool link, bool assumeOnline, string online)
    {
        Namespaces.Require();
        // One of lan and alone is created and the other stays null, depending on link; the
        // fallback to alone below is therefore reached only when it exists.
        using var lan = link ? BridgedNetwork.Create(hosts: 1, subnet: 212) : null;
        using var alone = link ? null : IsolatedHost.Create();
        var space = lan?.Hosts[0].Namespace ?? alone!.Namespace;
        using var run = new ScratchDirectory();
        // The socket lies in the scratch directory, so that directory must outlive the game and
        // the channel.
        string[] arguments = ["--headless", "--automation", "unix:" + run.File("game.sock"), "--config-dir", run.Path, .. assumeOnline ? ["--assume-online"] : Array.Empty<string>()];
        using var game = GameProcess.StartIn(space.Name, arguments);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal("ok " + online, await channel.SendAsync("online"));
        Assert.Equal("ok", await channel.SendAsync("quit"));
        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }
}
