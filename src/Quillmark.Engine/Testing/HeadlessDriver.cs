using Quillmark.Engine.Hosting;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Testing;

/// <summary>
/// Drives a runtime frame by frame, for tests: step frames, run for some seconds of game time, run until a
/// condition holds, and tap, type and press keys through the same input routing the window uses.
///
/// On the manual clock (the default) every frame lasts <see cref="FrameSeconds"/> and frames run as fast
/// as they can, so in-memory tests never wait on the wall clock. In real time, frames are paced at that
/// rate and each lasts as long as it really took, so game-time limits (a connect timeout, a heartbeat)
/// measure the same seconds as the sockets a test talks to.
/// </summary>
public sealed class HeadlessDriver
{
    private readonly FramePacer? _pacer;

    public HeadlessDriver(Runtime runtime, float frameSeconds = 1f / 60f, bool realTime = false)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
        _pacer = realTime ? new FramePacer(frameSeconds) : null;
    }

    public Runtime Runtime { get; }

    /// <summary>The length of a frame on the manual clock; in real time, the pace frames are run at.</summary>
    public float FrameSeconds { get; }

    /// <summary>Whether frames last the wall time they took (tests over real sockets) rather than <see cref="FrameSeconds"/>.</summary>
    public bool IsRealTime => _pacer is not null;

    /// <summary>A runtime with headless ports and in-memory settings, on a screen of the given size.</summary>
    public static HeadlessDriver Create(int width = 1080, int height = 1920, int seed = 1, Storage.SettingsStore? settings = null, Log? log = null, bool realTime = false)
    {
        log ??= new Log { WritesToConsole = false };
        return new HeadlessDriver(new Runtime(new RuntimeOptions
        {
            Log = log,
            RandomSeed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = settings,
        }), realTime: realTime);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
            RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = Runtime.Clock.Time + seconds - 1e-9;
        while (Runtime.Clock.Time < end && !Runtime.HasQuit)
            RunFrame();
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
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it still fails once <paramref name="timeout"/> of game
    /// time has passed (in real time, that is wall time).
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Runtime.Clock.Time + timeout.TotalSeconds;
        while (!condition())
        {
            if (Runtime.HasQuit || Runtime.Clock.Time >= deadline)
                return condition();
            RunFrame();
        }
        return true;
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

    private void RunFrame() => Runtime.RunFrame(_pacer?.WaitForNextFrame() ?? FrameSeconds);
}
