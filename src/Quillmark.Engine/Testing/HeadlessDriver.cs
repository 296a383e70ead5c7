using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Testing;

/// <summary>
/// Drives a runtime frame by frame on a manual clock, for tests: step frames, run for some seconds of
/// game time, run until a condition holds (bounded by frames, never by wall-clock sleeps), and tap,
/// type and press keys through the same input routing the window uses.
/// </summary>
public sealed class HeadlessDriver
{
    public HeadlessDriver(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }

    public float FrameSeconds { get; }

    /// <summary>A runtime with headless ports and in-memory settings, on a screen of the given size.</summary>
    public static HeadlessDriver Create(int width = 1080, int height = 1920, int seed = 1, Storage.SettingsStore? settings = null, Log? log = null)
    {
        log ??= new Log { WritesToConsole = false };
        return new HeadlessDriver(new Runtime(new RuntimeOptions
        {
            Log = log,
            RandomSeed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = settings,
        }));
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
            Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = Runtime.Clock.Time + seconds - 1e-9;
        while (Runtime.Clock.Time < end && !Runtime.HasQuit)
            Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (Runtime.HasQuit)
                return false;
            Runtime.RunFrame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Taps the centre of an object as laid out now, and runs the frame that handles the tap.</summary>
    public void Tap(SceneObject target)
    {
        Runtime.Layout();
        Runtime.Input.Tap(Runtime.WorldToScreen(target.Placement.LaidOutCentre));
        Step();
    }

    public void Tap(string path) => Tap(Runtime.FindByPath(path) ?? throw new ArgumentException($"No object at '{path}'."));

    public void Press(Key key)
    {
        Runtime.Input.KeyPressed(key);
        Step();
    }

    public void Type(string text)
    {
        Runtime.Input.TextTyped(text);
        Step();
    }
}
