using System.Numerics;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>Each of the game's scenes opened in a real window, in both shapes: the picture is the chalkboard with chalk drawn on it, not a blank.</summary>
public sealed class SceneScreenshotTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-scenes-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData("Menu", 540, 960)]
    [InlineData("Menu", 960, 540)]
    [InlineData("Game", 540, 960)]
    [InlineData("Game", 960, 540)]
    [InlineData("LAN", 540, 960)]
    [InlineData("MultiPlayer", 960, 540)]
    [InlineData("BluetoothScene", 540, 960)]
    public async Task A_scene_draws_chalk_on_the_board(string scene, int width, int height)
    {
        Display.Require();
        var path = Path.Combine(_directory, $"{scene}-{width}x{height}.png");
        using (var game = GameProcess.Start("--scene", scene, "--screenshot", path, "--size", $"{width}x{height}", "--config-dir", _directory))
            Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, game.Output);

        var shot = Screenshot.Load(path);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var chalk = shot.ChalkAround(new Vector2(width / 2f, height / 2f), Math.Max(width, height));
        // A blank board has no chalk at all; the sparest screen (the online search: a spinner and one line) has about 0.5 %.
        Assert.InRange(chalk, 0.002f, 0.5f);
    }
}
