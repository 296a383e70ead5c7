/*
 * Plays one move in a real window and compares screenshots taken before and after it, once with
 * reduced motion off and once with it on. The setting is written to the configuration directory
 * before the game starts. The comparison looks only around the back button, which the move does
 * not alter, so a difference there comes from the whole picture moving.
 */
using System.Globalization;
using System.Numerics;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>A placed mark vibrates, which the window shows as a shake of the picture, unless motion is reduced.</summary>
[Collection(PlayerSettingsWindows.Name)]
public sealed class ReducedMotionWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("qmex-motion-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_vibration_shakes_the_picture_only_while_motion_is_not_reduced(bool reducedMotion)
    {
        Display.Require();
        File.WriteAllText(Path.Combine(_directory, "settings.json"), $"{{\"reducedMotion\": {(reducedMotion ? 1 : 0)}}}");
        using var game = GameProcess.Start("--scene", "Game", "--automation", "0", "--size", "540x960", "--config-dir", _directory);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(TimeSpan.FromSeconds(60)));
        var (before, after) = (Path.Combine(_directory, "before.png"), Path.Combine(_directory, "after.png"));

        Assert.StartsWith("ok", await channel.SendAsync("click Canvas/GameScreen/PlayerX"));
        // Lets the picture settle after the side is chosen, so that the first screenshot is a
        // still reference.
        await Task.Delay(500);
        Assert.StartsWith("ok", await channel.SendAsync($"screenshot \"{before}\""));
        Assert.StartsWith("ok", await channel.SendAsync("click Canvas/GameScreen/Board/[2,2]/Cell"));
        // Sent with no delay after the move, to catch the shake while it lasts.
        Assert.StartsWith("ok", await channel.SendAsync($"screenshot \"{after}\""));
        // The reply is "ok" and then x, y, width and height; [3..] drops "ok ". For "ok 10 20 100
        // 40" the centre is (60, 40) and the radius compared is 50.
        var box = (await channel.SendAsync("bounds Canvas/GameScreen/BackButton"))[3..].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal("ok", await channel.SendAsync("quit"));
        Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(30)) == 0, game.Output);

        // The back button, which the move leaves as it is: it moves with the picture, or stays exactly where it was.
        var centre = new Vector2(box[0] + box[2] / 2, box[1] + box[3] / 2);
        var changed = Screenshot.Load(before).DifferenceAround(Screenshot.Load(after), centre, (int)(box[2] / 2));
        if (reducedMotion)
            Assert.Equal(0f, changed);
        else
            Assert.InRange(changed, 0.02f, 1f);
    }
}
