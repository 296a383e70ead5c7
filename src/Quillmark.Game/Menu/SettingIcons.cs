namespace Quillmark.Game.Menu;

/// <summary>The icon-font characters a setting's button shows while the setting is on and while it is off.</summary>
public readonly record struct SettingIcons(int On, int Off)
{
    public static readonly SettingIcons Music = new(0xF075A, 0xF075B);
    public static readonly SettingIcons Sound = new(0xF057E, 0xF0581);
    public static readonly SettingIcons Vibrate = new(0xF0566, 0xF0CD9);
    public static readonly SettingIcons HighContrast = new(0xF1395, 0xF1395);
    public static readonly SettingIcons ReducedMotion = new(0xF03E5, 0xF070E);
    public static readonly SettingIcons TextSize = new(0xF027F, 0xF027F);

    public string For(bool isOn) => char.ConvertFromUtf32(isOn ? On : Off);
}
