namespace Quillmark.Game.Menu;

/// <summary>The icon-font characters a setting's button shows while the setting is on and while it is off.</summary>
public readonly record struct SettingIcons(int On, int Off)
{
    public static readonly SettingIcons Music = new(0xF075A, 0xF075B);
    public static readonly SettingIcons Sound = new(0xF057E, 0xF0581);
    public static readonly SettingIcons Vibrate = new(0xF0566, 0xF0CD9);

    public string For(bool isOn) => char.ConvertFromUtf32(isOn ? On : Off);
}
