using System.Diagnostics;
using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// The desktop window: each turn of its loop hands the window's input and size to the runtime, runs one
/// frame and draws it. Escape is the back key, not Raylib's exit key; the window's close button quits the
/// runtime, so components still get their quit hook.
///
/// The loop keeps its own pace. Between frames it polls the window's events about once a millisecond, so
/// that every press and release is seen on its own. A frame that would look exactly like the one on the
/// screen is not drawn at all (only refreshed now and then), so a screen where nothing moves costs almost
/// nothing. Edges are smooth from the textures' own alpha and filtering, without multisampling.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    /// <summary>Raylib's own log lines below warnings stay quiet.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    /// <summary>A frame never advances game time by more than this, however long the machine stalled.</summary>
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>An unchanged picture is still drawn this often, in case the desktop lost what was shown.</summary>
    private const double RefreshSeconds = 1.0;

    /// <summary>The smallest window, in pixels.</summary>
    private const int MinWidth = 320;
    private const int MinHeight = 240;

    private readonly Runtime _runtime;
    private readonly Shake _shake;
    private readonly Renderer _renderer;
    private readonly InputSource _input;
    private readonly Action _draw;
    private readonly double _frameSeconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _shownFingerprint;
    private (int Width, int Height) _shownSize;
    private double _shownAt = double.NegativeInfinity;

    private RaylibWindow(Runtime runtime, Shake shake, int framesPerSecond, bool buttonEvents, TextureCache textures, FontSet fonts)
    {
        _runtime = runtime;
        _input = new InputSource(buttonEvents);
        _shake = shake;
        _renderer = new Renderer(runtime, textures, fonts);
        _frameSeconds = 1.0 / Math.Max(1, framesPerSecond);
        _draw = Draw; // made once: a method group turned into a delegate every frame would allocate every frame
    }

    public ScreenCapture Capture { get; } = new();

    /// <summary>How many frames were drawn rather than skipped as unchanged.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>
    /// Opens a resizable window of the given size, or returns none (logged) when there is no display.
    /// <paramref name="made"/> is still making the runtime and its first scene on another thread: while
    /// the window opens, that scene's pictures are decoded and the window library's button hook is looked
    /// up, and nothing here touches the runtime before it is made.
    /// </summary>
    public static RaylibWindow? Open(Task<Runtime> made, Shake shake, int width, int height, int framesPerSecond, Log log)
    {
        var textures = new TextureCache(log);
        var prepared = made.ContinueWith(runtime =>
        {
            textures.Prepare(runtime.Result);
            var fonts = new FontSet(runtime.Result.Resources, log);
            fonts.Prepare(runtime.Result);
            return fonts;
        }, TaskScheduler.Default);
        var buttonHook = Task.Run(MouseButtonEvents.Find);
        Raylib.SetTraceLogLevel(TraceLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Quillmark");
        var runtime = made.Result;
        var fonts = prepared.Result;
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("No window could be opened (is there a display?); --headless runs without one.");
            textures.Dispose();
            fonts.Dispose();
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        WindowIcon.Apply(runtime.Resources, runtime.Log);
        // The loop paces itself (see Run); Raylib's own wait would leave input unpolled while it sleeps.
        Raylib.SetTargetFPS(0);
        var buttonEvents = MouseButtonEvents.TryInstall(buttonHook.Result);
        if (!buttonEvents)
            runtime.Log.Info("Mouse button events are read as a state after each poll: a very short click may be missed.");
        return new RaylibWindow(runtime, shake, framesPerSecond, buttonEvents, textures, fonts);
    }

    /// <summary>Runs frames until the runtime has quit; the window closes as soon as it has, not when the next frame would be due.</summary>
    public void Run()
    {
        var last = _clock.Elapsed.TotalSeconds;
        var next = last;
        while (true)
        {
            if (Raylib.WindowShouldClose())
                _runtime.Quit();
            _runtime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var now = _clock.Elapsed.TotalSeconds;
            var measured = (float)(now - last);
            last = now;
            _runtime.RunFrame(Math.Min(measured, MaxFrameSeconds), measured, _draw);
            if (_runtime.HasQuit)
                return;
            next = Math.Max(next + _frameSeconds, _clock.Elapsed.TotalSeconds - _frameSeconds);
            PollUntil(next);
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Polls the window's events until the next frame is due, about once a millisecond.</summary>
    private void PollUntil(double due)
    {
        while (true)
        {
            Raylib.PollInputEvents();
            _input.Collect(_runtime.Input);
            var remaining = due - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0 || Raylib.WindowShouldClose())
                return;
            // A whole millisecond: a sleep counts whole milliseconds and drops the rest, and the last fraction of
            // one before the frame would otherwise be spent polling without a pause.
            Thread.Sleep(1);
        }
    }

    private void Draw()
    {
        // With reduced motion a vibration leaves the picture still.
        var offset = _runtime.Display.ReducedMotion ? System.Numerics.Vector2.Zero : _shake.Offset();
        var fingerprint = _renderer.Fingerprint(offset);
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var now = _clock.Elapsed.TotalSeconds;
        if (fingerprint == _shownFingerprint && size == _shownSize && now - _shownAt < RefreshSeconds && !Capture.IsRequested)
            return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Draw(offset);
        Capture.CaptureRequested();
        Raylib.EndDrawing();
        // Ending the drawing polled the window's events once more.
        _input.Collect(_runtime.Input);
        (_shownFingerprint, _shownSize, _shownAt) = (fingerprint, size, now);
        DrawnFrames++;
    }
}
