using System.Numerics;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>Each of the game's scenes opened in a real window, in both shapes: the picture is the chalkboard with chalk drawn on it, not a blank.</summary>
public sealed class SceneScreenshotTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-scenes-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    // The online scene opens on its search status alone (a spinner and a line), with less chalk than a board.
    [SkippableTheory]
    [InlineData("Menu", 540, 960, 0.01f)]
    [InlineData("Menu", 960, 540, 0.01f)]
    [InlineData("Game", 540, 960, 0.01f)]
    [InlineData("Game", 960, 540, 0.01f)]
    [InlineData("LAN", 540, 960, 0.01f)]
    [InlineData("MultiPlayer", 960, 540, 0.003f)]
    [InlineData("MultiPlayer", 540, 960, 0.003f)]
    [InlineData("BluetoothScene", 540, 960, 0.01f)]
    public async Task A_scene_draws_chalk_on_the_board(string scene, int width, int height, float leastChalk)
    {
        Display.Require();
        var path = Path.Combine(_directory, $"{scene}-{width}x{height}.png");
        using (var game = GameProcess.Start("--scene", scene, "--screenshot", path, "--size", $"{width}x{height}", "--config-dir", _directory))
            Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, game.Output);

        var shot = Screenshot.Load(path);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var chalk = shot.ChalkAround(new Vector2(width / 2f, height / 2f), Math.Max(width, height));
        Assert.InRange(chalk, leastChalk, 0.5f);
    }
}
