using Quillmark.Engine;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Testing;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;

namespace Quillmark.Game.Tests;

/// <summary>The game's scenes on a headless runtime with a manual clock, opened on "Menu" as the application opens, driven through taps.</summary>
internal sealed class MenuTable
{
    public const string Screens = "Canvas/MenuScreens";
    public const string StartCanvas = Screens + "/StartCanvas";
    public const string MenuCanvas = Screens + "/MenuCanvas";
    public const string MultiPlayerCanvas = Screens + "/MultiPlayerCanvas";
    public const string SettingsPanel = MenuCanvas + "/SettingsCanvas";
    public const string ResultsPanel = MenuCanvas + "/ResultsCanvas";
    public const string BackButton = "Canvas/GameScreen/BackButton";

    private MenuTable(HeadlessDriver driver, SettingsStore settings)
    {
        Driver = driver;
        Settings = settings;
        LogLines = new LogRecorder(driver.Runtime.Log);
    }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public SettingsStore Settings { get; }

    public LogRecorder LogLines { get; }

    public RecordingAudioOutput Audio => (RecordingAudioOutput)Runtime.Audio;

    public MenuManager Menu => Runtime.Find(MenuNames.MenuManager)!.GetComponent<MenuManager>()!;

    /// <summary>
    /// A fresh process: nothing kept from earlier tests, the given stored settings, the menu scene one frame
    /// in. Plain boards stand in for the networked modes' scenes, which open sockets and radios of their own.
    /// </summary>
    public static MenuTable Open(int width = 1080, int height = 1920, Action<SettingsStore>? settings = null)
    {
        ProcessState.Reset();
        var store = SettingsStore.InMemory(new Log { WritesToConsole = false });
        settings?.Invoke(store);
        var driver = HeadlessDriver.Create(width, height, settings: store);
        var table = new MenuTable(driver, store);
        GameScenes.Register(driver.Runtime.Scenes);
        foreach (var name in new[] { SceneNames.Lan, SceneNames.MultiPlayer, SceneNames.Bluetooth })
            driver.Runtime.Scenes.Register(name, GameSceneBuilder.Build);
        driver.Runtime.LoadSceneNow(SceneNames.Menu);
        driver.Step();
        return table;
    }

    public SceneObject At(string path) => Runtime.FindByPath(path) ?? throw new ArgumentException($"No object at '{path}'.");

    public bool IsShown(string path) => At(path).IsShownInTree;

    /// <summary>Taps an object, which must be shown, and runs the frame that handles the tap.</summary>
    public void Tap(string path)
    {
        Assert.True(IsShown(path), $"'{path}' is not shown");
        Driver.Tap(At(path));
    }

    /// <summary>Taps a path of buttons, one after the other.</summary>
    public void TapAll(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            Tap(path);
    }

    public void WaitForScene(string name) =>
        Assert.True(Driver.RunUntil(() => Runtime.SceneName == name, 120), $"still in '{Runtime.SceneName}', not '{name}'");

    /// <summary>The names of the menu canvases now shown, in tree order.</summary>
    public string[] ShownCanvases() =>
        At(Screens).Children.Where(c => c.IsShown).Select(c => c.Name).ToArray();

    public int Clicks => Audio.Count("click");
}
