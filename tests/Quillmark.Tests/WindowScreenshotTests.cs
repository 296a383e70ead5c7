using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>
/// Draws the demonstration scene in a real window and checks the picture against the same scene laid out
/// headless: chalk must be where the fills put it and nowhere they leave empty, which catches a flipped y
/// axis, a fill from the wrong end and a rotation the wrong way round.
/// </summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-shot-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task The_demo_window_shows_chalk_exactly_where_the_fills_text_and_icon_are()
    {
        Display.Require();
        var path = Path.Combine(_directory, "demo.png");
        using (var game = GameProcess.Start("--scene", DemoScene.Name, "--screenshot", path, "--size", $"{Width}x{Height}", "--config-dir", _directory))
            Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, game.Output);
        var shot = Screenshot.Load(path);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var scene = LaidOutDemo();

        // The cross stroke, filled from its top and turned 45 degrees counter-clockwise: chalk up-left of its centre only.
        var cross = scene.FindByPath("Demo/Cross")!;
        var strokeLength = cross.Placement.LaidOutRectSize.Y;
        Assert.InRange(shot.ChalkAround(At(scene, cross, new Vector2(0, strokeLength / 4)), 6), 0.4f, 1f);
        Assert.InRange(shot.ChalkAround(At(scene, cross, new Vector2(0, -strokeLength / 4)), 6), 0f, 0.02f);
        Assert.True(At(scene, cross, new Vector2(0, strokeLength / 4)).X < At(scene, cross, Vector2.Zero).X, "the stroke's top turned right");

        // The ring, three quarters swept clockwise from the bottom: only the lower-right quarter is empty.
        var ring = scene.FindByPath("Demo/Ring")!;
        var radius = ring.Placement.LaidOutRectSize.X * 0.375f; // the middle of the chalk ring in its picture
        foreach (var (degrees, filled) in new[] { (225f, true), (135f, true), (45f, true), (-45f, false) })
        {
            var onRing = At(scene, ring, radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180)));
            var chalk = shot.ChalkAround(onRing, 5);
            Assert.True(filled ? chalk > 0.4f : chalk < 0.02f, $"ring at {degrees} degrees: {chalk:P0} chalk");
        }

        // The line of text and the icon leave chalk in their rectangles; the bare board between them does not.
        Assert.InRange(shot.ChalkAround(At(scene, scene.FindByPath("Demo/Title")!, Vector2.Zero), 40), 0.1f, 0.7f);
        Assert.InRange(shot.ChalkAround(At(scene, scene.FindByPath("Demo/Icon")!, Vector2.Zero), 40), 0.15f, 0.9f);
        Assert.InRange(shot.ChalkAround(At(scene, scene.FindByPath("Demo/Ring")!, new Vector2(0, -330)), 20), 0f, 0.01f);
    }

    [SkippableFact]
    public async Task The_windowed_game_saves_screenshots_asked_for_through_the_channel_of_the_screen_as_it_is_then()
    {
        Display.Require();
        var before = Path.Combine(_directory, "before.png");
        var after = Path.Combine(_directory, "after.png");
        using var game = GameProcess.Start("--scene", DemoScene.Name, "--automation", "0", "--size", $"{Width}x{Height}", "--config-dir", _directory);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal($"ok {before}", await channel.SendAsync($"screenshot \"{before}\""));
        Assert.Equal("ok Demo/Button", await channel.SendAsync("click Demo/Button"));
        // The tap shakes the picture for a quarter of a second; thirty frames later it is still again.
        var tapped = await FrameAsync(channel);
        while (await FrameAsync(channel) < tapped + 30)
        {
        }
        Assert.Equal($"ok {after}", await channel.SendAsync($"screenshot \"{after}\""));
        Assert.Equal("error 'shot.bmp' does not end in .png", await channel.SendAsync("screenshot shot.bmp"));
        Assert.Equal("ok", await channel.SendAsync("quit"));

        Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(30)) == 0, game.Output);
        var (first, second) = (Screenshot.Load(before), Screenshot.Load(after));
        Assert.Equal((Width, Height), (second.Width, second.Height));
        // The status line shows its new text; the title, which stayed as it was, is drawn the same.
        var scene = LaidOutDemo();
        Assert.InRange(first.DifferenceAround(second, At(scene, scene.FindByPath("Demo/Status")!, Vector2.Zero), 30), 0.02f, 1f);
        Assert.Equal(0f, first.DifferenceAround(second, At(scene, scene.FindByPath("Demo/Title")!, Vector2.Zero), 30));
    }

    [SkippableFact]
    public async Task A_run_that_quits_after_its_first_frame_still_saves_its_screenshot()
    {
        Display.Require();
        var path = Path.Combine(_directory, "first-frame.png");
        using (var game = GameProcess.Start("--scene", DemoScene.Name, "--screenshot", path, "--frames", "1", "--size", $"{Width}x{Height}", "--config-dir", _directory))
            Assert.True(await game.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, game.Output);

        var shot = Screenshot.Load(path);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
    }

    private static async Task<long> FrameAsync(AutomationClient channel)
    {
        var reply = await channel.SendAsync("frames");
        Assert.StartsWith("ok ", reply);
        return long.Parse(reply[3..]);
    }

    private static Engine.Runtime LaidOutDemo()
    {
        var driver = HeadlessDriver.Create(Width, Height);
        SceneCatalogue.Register(driver.Runtime.Scenes);
        driver.Runtime.LoadSceneNow(DemoScene.Name);
        driver.Step();
        return driver.Runtime;
    }

    /// <summary>The window pixel of a point in an object's own rectangle.</summary>
    private static Vector2 At(Engine.Runtime runtime, SceneObject obj, Vector2 local) =>
        runtime.WorldToScreen(Vector2.Transform(local, obj.Placement.LaidOutWorldMatrix));
}
