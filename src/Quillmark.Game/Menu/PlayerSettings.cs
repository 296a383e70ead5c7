using Quillmark.Engine;
using Quillmark.Engine.Storage;
using Quillmark.Game.Ui;

namespace Quillmark.Game.Menu;

/// <summary>
/// The settings for players who need them, stored beside the three switches: high contrast and reduced
/// motion (1 on; never stored, or any other number, off) and the text size. Each applies to the runtime's
/// display at once, and again whenever a scene loads.
/// </summary>
public static class PlayerSettings
{
    public const string HighContrast = "highContrast";
    public const string ReducedMotion = "reducedMotion";

    /// <summary>The text size in percent of the normal one; never stored, or any other number, is 100.</summary>
    public const string TextSize = "textSize";

    /// <summary>The text sizes offered, in percent, smallest first.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public static bool IsOn(SettingsStore settings, string key) => settings.GetInt(key) == 1;

    public static void Flip(SettingsStore settings, string key) => settings.SetInt(key, IsOn(settings, key) ? 0 : 1);

    public static int StoredTextSize(SettingsStore settings) =>
        settings.GetInt(TextSize) is var size && Array.IndexOf(TextSizes, size) >= 0 ? size : TextSizes[0];

    /// <summary>Stores the next larger text size, or the smallest after the largest.</summary>
    public static void NextTextSize(SettingsStore settings) =>
        settings.SetInt(TextSize, TextSizes[(Array.IndexOf(TextSizes, StoredTextSize(settings)) + 1) % TextSizes.Length]);

    /// <summary>Puts the stored settings into the runtime's display.</summary>
    public static void Apply(Runtime runtime)
    {
        var display = runtime.Display;
        display.Palette = IsOn(runtime.Settings, HighContrast) ? display.Palette as HighContrastPalette ?? new HighContrastPalette(runtime.Resources) : null;
        display.ReducedMotion = IsOn(runtime.Settings, ReducedMotion);
        runtime.TextSizing.Scale = StoredTextSize(runtime.Settings) / 100f;
    }
}
