namespace Quillmark.Game.Scenes;

/// <summary>The characters of the icon font (Material Design Icons) that the scenes show.</summary>
public static class Icons
{
    public const int ArrowLeft = 0xF004D;
    public const int Cog = 0xF0493;
    public const int Home = 0xF02DC;
    public const int Close = 0xF0156;
    public const int AccountMultiple = 0xF000E;
    public const int Robot = 0xF06A9;
    public const int Lan = 0xF0317;
    public const int Web = 0xF059F;
    public const int Bluetooth = 0xF00AF;
    public const int Play = 0xF040A;
    public const int ExitToApp = 0xF0206;
    public const int Trophy = 0xF0538;
    public const int Delete = 0xF01B4;
}
