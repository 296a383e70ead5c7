using System.Collections;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Menu;

/// <summary>
/// The menu component of a scene: the menu's screens, the choice of a mode and the loading of its scene
/// once the click has sounded, the way back from a board, the music, sound and vibration settings, and the
/// back key, which quits the application from every scene. Its object holds the audio source of the
/// scene's sounds. In the game scenes only the click sound is set; the canvases and icons belong to "Menu".
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Click sound of the buttons; its length is also the pause before a scene change.</summary>
    public SoundClip? buttonClickSound;

    public SceneObject? startCanvas;
    public SceneObject? menuCanvas;
    public SceneObject? multiPlayerCanvas;

    /// <summary>The settings panel, with an animator that slides it on the trigger "slidePanel".</summary>
    public SceneObject? settingsCanvas;

    public Text? musicButtonText;
    public Text? soundButtonText;
    public Text? vibrateButtonText;

    /// <summary>The words under the three buttons that say plainly whether each setting is on.</summary>
    public Text? musicStateText;
    public Text? soundStateText;
    public Text? vibrateStateText;

    /// <summary>The settings for players who need them, below the three switches: their icons and state words.</summary>
    public Text? highContrastButtonText;
    public Text? highContrastStateText;
    public Text? reducedMotionButtonText;
    public Text? reducedMotionStateText;
    public Text? textSizeStateText;

    public const string OnWord = "On";
    public const string OffWord = "Off";

    /// <summary>How a setting's button and state word look while it is off: faded.</summary>
    private const float OffAlpha = 0.45f;

    /// <summary>A mode was chosen and its scene is about to load; other mode buttons wait for the next menu.</summary>
    private bool _modeChosen;

    // ---- Modes ----

    public void MenuToSinglePlayer() => ChooseMode(singlePlayer: true, multiPlayer: false, bluetooth: false, SceneNames.Game);

    public void MenuToTwoPlayer() => ChooseMode(singlePlayer: false, multiPlayer: false, bluetooth: false, SceneNames.Game);

    public void MenuToMultiplayer() => ChooseMode(singlePlayer: false, multiPlayer: true, bluetooth: false, SceneNames.MultiPlayer);

    public void MenuToLAN() => ChooseMode(singlePlayer: false, multiPlayer: true, bluetooth: false, SceneNames.Lan);

    public void MenuToBlueToothScene() => ChooseMode(singlePlayer: false, multiPlayer: false, bluetooth: true, SceneNames.Bluetooth);

    // ---- Back to the menu from a board ----

    /// <summary>Back to the menu scene, which then shows the main menu after single player and the multiplayer menu after any other mode.</summary>
    public void BackToMenu()
    {
        StartRoutine(WaitToLoadScene(SceneNames.Menu));
        MenuValues.Instance?.SetCanvasValue(GameValues.isSinglePlayer ? MenuNames.MenuCanvas : MenuNames.MultiPlayerCanvas, true);
    }

    /// <summary>Back to the menu scene's title screen.</summary>
    public void BackToHomeFromOtherScene()
    {
        MenuValues.Instance?.SetCanvasValue(MenuNames.StartCanvas, true);
        StartRoutine(WaitToLoadScene(SceneNames.Menu));
    }

    /// <summary>Waits as long as the click sound lasts, then loads <paramref name="sceneName"/>.</summary>
    public IEnumerator WaitToLoadScene(string sceneName)
    {
        yield return Wait.Seconds(buttonClickSound?.LengthSeconds ?? 0f);
        Runtime.Scenes.Load(sceneName);
    }

    // ---- Screens of the menu scene ----

    /// <summary>From the title to the main menu.</summary>
    public void PlayGame()
    {
        menuCanvas?.Show();
        startCanvas?.Hide();
        PlayButtonClickSound();
    }

    public void MainMenuToMultiplayerMenu()
    {
        multiPlayerCanvas?.Show();
        menuCanvas?.Hide();
        PlayButtonClickSound();
    }

    /// <summary>Back to the main menu from the title or the multiplayer menu.</summary>
    public void ToOldMenu()
    {
        menuCanvas?.Show();
        startCanvas?.Hide();
        multiPlayerCanvas?.Hide();
        PlayButtonClickSound();
    }

    /// <summary>Back to the title.</summary>
    public void BackToHome()
    {
        startCanvas?.Show();
        menuCanvas?.Hide();
        multiPlayerCanvas?.Hide();
    }

    /// <summary>The LAN lobby's way back to its first panel.</summary>
    public void BackToLanStartPanel()
    {
        var lobby = Runtime.Find(MenuNames.GameCanvas);
        if (lobby is null)
            return;
        lobby.FindChild(MenuNames.LanStartGamePanel)?.Show();
        lobby.FindChild(MenuNames.EnterDeviceIdPanel)?.Hide();
        lobby.FindChild(MenuNames.FindServerPanel)?.Hide();
    }

    /// <summary>Bound to the settings button next to <see cref="PlaySlideSettingAnim"/>; the panel's slide does all the work.</summary>
    public void OpenSettingsMenu()
    {
    }

    public void QuitGame() => Runtime.Quit();

    // ---- Settings ----

    public void ToggleMusic()
    {
        StoredSettings.Flip(Runtime.Settings, StoredSettings.Music);
        ApplyMusic();
        ShowSwitch(musicButtonText, musicStateText, StoredSettings.Music, SettingIcons.Music);
    }

    public void ToggleSound()
    {
        StoredSettings.Flip(Runtime.Settings, StoredSettings.Sound);
        ShowSwitch(soundButtonText, soundStateText, StoredSettings.Sound, SettingIcons.Sound);
    }

    public void ToggleVibrate()
    {
        StoredSettings.Flip(Runtime.Settings, StoredSettings.Vibrate);
        ShowSwitch(vibrateButtonText, vibrateStateText, StoredSettings.Vibrate, SettingIcons.Vibrate);
    }

    /// <summary>High contrast on or off; the screen changes at once.</summary>
    public void ToggleHighContrast()
    {
        PlayerSettings.Flip(Runtime.Settings, PlayerSettings.HighContrast);
        PlayerSettings.Apply(Runtime);
        ShowIcon(highContrastButtonText, highContrastStateText, PlayerSettings.IsOn(Runtime.Settings, PlayerSettings.HighContrast), SettingIcons.HighContrast);
    }

    /// <summary>Reduced motion on or off; a panel sliding or a shine sweeping stops at once.</summary>
    public void ToggleReducedMotion()
    {
        PlayerSettings.Flip(Runtime.Settings, PlayerSettings.ReducedMotion);
        PlayerSettings.Apply(Runtime);
        ShowIcon(reducedMotionButtonText, reducedMotionStateText, PlayerSettings.IsOn(Runtime.Settings, PlayerSettings.ReducedMotion), SettingIcons.ReducedMotion);
    }

    /// <summary>The next text size (100, 125, 150 %, then 100 % again); every text changes at once.</summary>
    public void NextTextSize()
    {
        PlayerSettings.NextTextSize(Runtime.Settings);
        PlayerSettings.Apply(Runtime);
        ShowTextSize();
    }

    /// <summary>The click of a button, while sounds are on.</summary>
    public void PlayButtonClickSound()
    {
        if (StoredSettings.IsOn(Runtime.Settings, StoredSettings.Sound))
            Owner.GetComponent<AudioSource>()?.PlayOneShot(buttonClickSound);
    }

    /// <summary>Slides the settings panel in (or out again).</summary>
    public void PlaySlideSettingAnim() => settingsCanvas?.GetComponent<Animator>()?.SetTrigger(MenuNames.SlidePanelTrigger);

    // ---- Engine hooks ----

    /// <summary>In the menu scene: shows the canvases the registry marked, then applies the stored settings to the music and the icons.</summary>
    protected override void OnEnabled()
    {
        if (Runtime.SceneName != SceneNames.Menu)
            return;
        ApplyCanvasRegistry();
        ApplyMusic();
        ShowSwitch(musicButtonText, musicStateText, StoredSettings.Music, SettingIcons.Music);
        ShowSwitch(soundButtonText, soundStateText, StoredSettings.Sound, SettingIcons.Sound);
        ShowSwitch(vibrateButtonText, vibrateStateText, StoredSettings.Vibrate, SettingIcons.Vibrate);
        ShowIcon(highContrastButtonText, highContrastStateText, PlayerSettings.IsOn(Runtime.Settings, PlayerSettings.HighContrast), SettingIcons.HighContrast);
        ShowIcon(reducedMotionButtonText, reducedMotionStateText, PlayerSettings.IsOn(Runtime.Settings, PlayerSettings.ReducedMotion), SettingIcons.ReducedMotion);
        ShowTextSize();
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.BackPressed)
            Runtime.Quit();
    }

    // ---- Helpers ----

    private void ChooseMode(bool singlePlayer, bool multiPlayer, bool bluetooth, string sceneName)
    {
        // A second mode pressed during the pause would load the first mode's scene with the second mode's flags.
        if (_modeChosen)
            return;
        _modeChosen = true;
        GameValues.isSinglePlayer = singlePlayer;
        GameValues.isMultiPlayer = multiPlayer;
        GameValues.isBluetoothPlayer = bluetooth;
        StartRoutine(WaitToLoadScene(sceneName));
        PlayButtonClickSound();
    }

    private void ApplyCanvasRegistry()
    {
        var canvases = menuCanvas?.Parent;
        if (MenuValues.Instance is not { } registry || canvases is null)
            return;
        foreach (var (name, show) in registry.setCanvas)
            canvases.FindChild(name)?.SetShown(show);
    }

    /// <summary>The music plays exactly while its setting is on.</summary>
    private void ApplyMusic()
    {
        var music = Runtime.Find(MenuNames.BackgroundMusic)?.GetComponent<AudioSource>();
        if (music is not null)
            music.IsEnabled = StoredSettings.IsOn(Runtime.Settings, StoredSettings.Music);
    }

    private void ShowTextSize()
    {
        if (textSizeStateText is not null)
            textSizeStateText.Value = PlayerSettings.StoredTextSize(Runtime.Settings).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private void ShowSwitch(Text? icon, Text? state, string key, SettingIcons icons) => ShowIcon(icon, state, StoredSettings.IsOn(Runtime.Settings, key), icons);

    /// <summary>The icon of a setting's state, and the word "On" or "Off" with both faded while it is off.</summary>
    private static void ShowIcon(Text? icon, Text? state, bool on, SettingIcons icons)
    {
        var alpha = on ? 1f : OffAlpha;
        if (icon is not null)
        {
            icon.Value = icons.For(on);
            icon.Color = icon.Color.WithAlpha(alpha);
        }
        if (state is not null)
        {
            state.Value = on ? OnWord : OffWord;
            state.Color = state.Color.WithAlpha(alpha);
        }
    }
}
