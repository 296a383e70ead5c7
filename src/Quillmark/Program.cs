using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quillmark.Automation;
using Quillmark.Desktop;
using Quillmark.Engine;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Automation;
using Quillmark.Engine.Hosting;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Game.Core;
using Quillmark.Game.Menu;
using Quillmark.Platform;

namespace Quillmark;

/// <summary>
/// Starts the game: the command line, the stored settings, the runtime with its first scene, then the
/// desktop window (or, with --headless, the same runtime without one) and the automation channel when
/// asked for. Exit codes: 0 after a normal quit, 1 when the window, the channel or a screenshot failed,
/// 2 for a bad command line or an unknown scene.
/// </summary>
internal static class Program
{
    /// <summary>The frame whose picture --screenshot saves: the first ones have loaded and laid out everything.</summary>
    private const int ScreenshotFrame = 3;

    private static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException error)
        {
            Console.Error.WriteLine($"quillmark: {error.Message} (--help lists the options)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var log = new Log { ConsoleLevel = options.ConsoleLogLevel };
        return options.Headless ? RunHeadless(options, log) : RunWindowed(options, log);
    }

    private static int RunHeadless(LaunchOptions options, Log log)
    {
        if (!HasScene(options, log))
            return 2;
        var runtime = CreateRuntime(options, log, OpenSettings(options, log), audio: null, vibrator: null);
        using var commands = CreateInterpreter(runtime, options);
        commands?.Add("screenshot", "screenshot PATH", 1, 1, call => call.Error("screenshot needs a window; this game runs --headless"));
        LoadFirstScene(runtime, options);
        if (!TryStartAutomation(runtime, options, commands, out var automation))
            return 1;
        using (automation)
        using (QuitOnSignals(runtime))
            HeadlessLoop.Run(runtime, options.FramesPerSecond, CancellationToken.None);
        return 0;
    }

    private static int RunWindowed(LaunchOptions options, Log log)
    {
        using var display = DisplayCheck.Reach();
        if (display.WhyNoWindow is { } reason)
        {
            log.Error($"No window could be opened: {reason}. --headless runs without one.");
            return 1;
        }
        if (!HasScene(options, log))
            return 2;

        var clock = Stopwatch.StartNew();
        var shake = new Shake(() => clock.Elapsed.TotalSeconds);
        // Opening the window takes a while, mostly waiting on the display: the settings, the audio device,
        // the runtime and its first scene are made meanwhile, on another thread (the audio device has nothing
        // to do with the window). The window touches the runtime only once they are done.
        RaylibAudio? audio = null;
        AutomationInterpreter? commands = null;
        var made = Task.Run(() =>
        {
            audio = RaylibAudio.Open(log);
            var made = CreateRuntime(options, log, OpenSettings(options, log), audio, shake);
            made.AddLateUpdate(audio.Update);
            commands = CreateInterpreter(made, options);
            LoadFirstScene(made, options);
            return made;
        });
        using var closesAudio = new DisposeLater(() => audio?.Dispose());
        using var closesCommands = new DisposeLater(() => commands?.Dispose());
        using var window = RaylibWindow.Open(made, shake, options.Width, options.Height, options.FramesPerSecond, log);
        display.Dispose(); // the window has a connection of its own now
        if (window is null)
            return 1;
        var runtime = made.Result;
        var exitCode = 0;
        if (options.ScreenshotPath is { } path)
        {
            // A run told to quit sooner (--frames) saves its last frame instead.
            var shotFrame = Math.Min(ScreenshotFrame, options.QuitAfterFrames ?? ScreenshotFrame);
            runtime.AddLateUpdate(() =>
            {
                if (runtime.Clock.FrameCount != shotFrame)
                    return;
                window.Capture.Request(path, error =>
                {
                    if (error is null)
                        log.Info($"Screenshot saved to '{path}'.");
                    else
                    {
                        log.Error($"Screenshot failed: {error}");
                        exitCode = 1;
                    }
                    runtime.Quit();
                });
            });
        }
        commands?.Add("screenshot", "screenshot PATH", 1, 1, call => Screenshot(window, call));
        if (!TryStartAutomation(runtime, options, commands, out var automation))
            return 1;
        using (automation)
        using (QuitOnSignals(runtime))
            window.Run();
        return exitCode;
    }

    private static SettingsStore OpenSettings(LaunchOptions options, Log log)
    {
        var settings = new SettingsStore(options.ConfigDirectory ?? SettingsStore.DefaultDirectory(), log);
        if (options.Difficulty is { } strength)
            ComputerStrengths.Store(settings, strength);
        return settings;
    }

    private static Runtime CreateRuntime(LaunchOptions options, Log log, SettingsStore settings, IAudioOutput? audio, IVibrator? vibrator)
    {
        Runtime? runtime = null;
        // One HTTP client for the life of the process, as System.Net.Http wants; its answers go to this runtime.
        var http = new DesktopHttpClient(work => runtime!.Post(work));
        runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Settings = settings,
            Audio = audio,
            Vibrator = vibrator,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Network = options.Network,
            NetworkStatus = new DesktopNetworkStatus(options.AssumeOnline),
            Http = http,
        });
        if (options.QuitAfterFrames is { } frames)
        {
            runtime.AddLateUpdate(() =>
            {
                if (runtime.Clock.FrameCount >= frames)
                    runtime.Quit();
            });
        }
        SceneCatalogue.Register(runtime.Scenes);
        return runtime;
    }

    private static bool HasScene(LaunchOptions options, Log log)
    {
        var scenes = new SceneManager();
        SceneCatalogue.Register(scenes);
        if (scenes.IsRegistered(options.FirstScene))
            return true;
        log.Error($"There is no scene '{options.FirstScene}'; scenes: {string.Join(", ", scenes.Names.Order())}.");
        return false;
    }

    private static void LoadFirstScene(Runtime runtime, LaunchOptions options)
    {
        // The menu sets the mode before it loads a board; a board opened straight from the command line gets it here.
        GameValues.isSinglePlayer = options.SinglePlayer;
        GameValues.isMultiPlayer = SceneNames.IsNetworked(options.FirstScene);
        GameValues.isBluetoothPlayer = options.FirstScene == SceneNames.Bluetooth;
        runtime.LoadSceneNow(options.FirstScene);
    }

    /// <summary>The automation commands when the command line asks for the channel; made before the first scene, so that "log" has every line.</summary>
    private static AutomationInterpreter? CreateInterpreter(Runtime runtime, LaunchOptions options) =>
        options.Automation is null ? null : new AutomationInterpreter(runtime);

    /// <summary>Starts the automation channel when the command line asks for one; false (logged) when its port or path is taken.</summary>
    private static bool TryStartAutomation(Runtime runtime, LaunchOptions options, AutomationInterpreter? commands, out AutomationServer? server)
    {
        server = null;
        if (options.Automation is not { } endpoint || commands is null)
            return true;
        try
        {
            server = new AutomationServer(runtime, commands, endpoint);
            // The one line on standard output that says where to connect (the port the system picked, for port 0).
            Console.Out.WriteLine($"Automation listening on {server.Address}");
            Console.Out.Flush();
            return true;
        }
        catch (Exception error) when (error is SocketException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The automation channel cannot listen on {endpoint}: {error.Message}");
            return false;
        }
    }

    private static void Screenshot(RaylibWindow window, AutomationCall call)
    {
        var path = call.Arguments[0];
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            call.Error($"'{path}' does not end in .png");
            return;
        }
        window.Capture.Request(path, error =>
        {
            if (error is null)
                call.Ok(Path.GetFullPath(path));
            else
                call.Error(error);
        });
    }

    /// <summary>Ctrl+C and SIGTERM quit the way the window's close button does, at the end of a frame.</summary>
    private static IDisposable QuitOnSignals(Runtime runtime)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            runtime.Post(runtime.Quit);
        }
        return new Disposables([PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit)]);
    }

    /// <summary>Runs an action when disposed: for what is made on another thread but must be released here.</summary>
    private sealed class DisposeLater(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    /// <summary>Disposes several things in order.</summary>
    private sealed class Disposables(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
                item.Dispose();
        }
    }
}
