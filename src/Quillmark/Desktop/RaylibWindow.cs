using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// The desktop window: each turn of its loop hands the window's input and size to the runtime, runs one
/// frame and draws it. Escape is the back key, not Raylib's exit key; the window's close button quits the
/// runtime, so components still get their quit hook.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    /// <summary>Raylib's own log lines below warnings stay quiet.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    /// <summary>A frame never advances game time by more than this, however long the machine stalled.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly Runtime _runtime;
    private readonly Shake _shake;
    private readonly Renderer _renderer;
    private readonly InputSource _input = new();
    private readonly Action _draw;

    private RaylibWindow(Runtime runtime, Shake shake)
    {
        _runtime = runtime;
        _shake = shake;
        _renderer = new Renderer(runtime);
        _draw = Draw; // made once: a method group turned into a delegate every frame would allocate every frame
    }

    public ScreenCapture Capture { get; } = new();

    /// <summary>Opens a resizable window of the given size, or returns none (logged) when there is no display.</summary>
    public static RaylibWindow? Open(Runtime runtime, Shake shake, int width, int height, int framesPerSecond)
    {
        Raylib.SetTraceLogLevel(TraceLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Quillmark");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("No window could be opened (is there a display?); --headless runs without one.");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 240);
        Raylib.SetTargetFPS(framesPerSecond);
        return new RaylibWindow(runtime, shake);
    }

    /// <summary>Runs frames until the runtime has quit.</summary>
    public void Run()
    {
        while (!_runtime.HasQuit)
        {
            if (Raylib.WindowShouldClose())
                _runtime.Quit();
            _input.Poll(_runtime.Input);
            _runtime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var measured = Raylib.GetFrameTime();
            _runtime.RunFrame(Math.Min(measured, MaxFrameSeconds), measured, _draw);
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Draw(_shake.Offset());
        Capture.CaptureRequested();
        Raylib.EndDrawing();
    }
}
