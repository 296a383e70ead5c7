using Quillmark.Engine.Storage;

namespace Quillmark.Game.Menu;

/// <summary>The three stored on/off settings. 0 means on and 1 off, so a setting never stored counts as on.</summary>
public static class StoredSettings
{
    public const string Music = "isMusicOn";
    public const string Sound = "isSoundOn";
    public const string Vibrate = "isVibrateOn";

    public static bool IsOn(SettingsStore settings, string key) => settings.GetInt(key) == 0;

    /// <summary>Stores 1 (off) over a 0 and 0 (on) over anything else: an unexpected stored value counts as off and turns on.</summary>
    public static void Flip(SettingsStore settings, string key) => settings.SetInt(key, IsOn(settings, key) ? 1 : 0);
}
