using Quillmark.Desktop;
using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game;
using Quillmark.Game.Core;
using Quillmark.Game.Scenes;
using Quillmark.Transports;

namespace Quillmark.Tests.Layout;

/// <summary>
/// Every screen at window shapes from the smallest the game allows to very wide and very tall ones, laid
/// out headless and measured with the window's own fonts and text placer: no text is drawn below the
/// legible minimum, every text's lines stay in its box and on what is drawn behind it (a label's panel, a
/// card, or the window), and no two texts overlap. A text wholly outside the window (a panel parked off the
/// screen) is not seen.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LegibleLayoutTests
{
    /// <summary>Half a pixel of rounding either way, as the renderer snaps lines to whole pixels.</summary>
    private const float Tolerance = 1f;

    /// <summary>Every window shape at every text size the settings offer.</summary>
    public static TheoryData<int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var textSize in Game.Menu.PlayerSettings.TextSizes)
        {
            foreach (var (width, height) in new[] { (320, 240), (400, 300), (640, 360), (800, 600), (1280, 300), (1280, 1024), (300, 1024), (320, 400), (360, 640), (540, 960) })
                data.Add(width, height, textSize);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_is_legible_and_fits_what_is_behind_it(int width, int height, int textSize)
    {
        var faults = new List<string>();
        foreach (var (screen, reach) in Screens.All)
        {
            ProcessWideState.Reset();
            var driver = Driver(width, height, textSize);
            reach(driver);
            driver.Step(2);
            using var fonts = FontSet.ForMeasuring(driver.Runtime.Resources, driver.Runtime.Log);
            var window = new PixelRect(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(width, height));
            var seen = new List<DrawnText>();
            foreach (var text in new DrawnTexts(driver.Runtime, new TextPlacer(fonts, driver.Runtime.TextSizing)).Collect())
            {
                if (!window.Overlaps(text.Box))
                    continue;
                seen.Add(text);
                var where = $"{width}x{height} {textSize} % {screen}: '{text.Value}' ({text.Path})";
                if (text.PixelHeight < TextSizing.MinimumPixels - 0.01f)
                    faults.Add($"{where} is {text.PixelHeight:0.0} px high");
                if (!text.Box.Contains(text.Lines, Tolerance))
                    faults.Add($"{where}: lines {text.Lines} leave the box {text.Box}");
                if (!text.BackingRect.Contains(text.Lines, Tolerance))
                    faults.Add($"{where}: lines {text.Lines} leave their backing {text.Backing} {text.BackingRect}");
                if (!window.Contains(text.Lines, Tolerance))
                    faults.Add($"{where}: lines {text.Lines} leave the window");
            }
            for (var i = 0; i < seen.Count; i++)
            {
                for (var j = i + 1; j < seen.Count; j++)
                {
                    if (seen[i].Lines.Overlaps(seen[j].Lines, Tolerance))
                        faults.Add($"{width}x{height} {textSize} % {screen}: '{seen[i].Value}' and '{seen[j].Value}' overlap");
                }
            }
            ProcessWideState.Reset();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static HeadlessDriver Driver(int width, int height, int textSize)
    {
        var log = new Log { WritesToConsole = false };
        var settings = Engine.Storage.SettingsStore.InMemory(log);
        settings.SetInt(Game.Menu.PlayerSettings.TextSize, textSize);
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
            // Nothing here reaches a network: searches go to loopback, the radio is in-process.
            Network = new NetworkSettings { LanBroadcastAddresses = ["127.0.0.1"], DiscoveryPort = 9, BluetoothBackend = "fake" },
        });
        // As every scene load applies the stored settings, the networked scenes registered below included.
        Game.Menu.PlayerSettings.Apply(runtime);
        SceneCatalogue.Register(runtime.Scenes);
        runtime.Scenes.Register("MultiPlayer", s => OnlineSceneBuilder.Build(s, _ => new InMemoryTransport()));
        runtime.Scenes.Register("LAN", s => LanSceneBuilder.Build(s, _ => new InMemoryTransport()));
        return new HeadlessDriver(runtime);
    }
}

/// <summary>Tests that set the match state and the menu's survivors of the whole process run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
