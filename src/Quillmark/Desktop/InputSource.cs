using System.Numerics;
using System.Text;
using Quillmark.Engine.Input;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>Hands the window's mouse, keys and typed characters to the runtime's input, in window pixels.</summary>
internal sealed class InputSource
{
    /// <summary>Keys the game knows; the repeating ones also fire while held.</summary>
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
    ];

    private readonly StringBuilder _typed = new();
    private Vector2 _pointer = new(float.NaN);

    public void Poll(InputState input)
    {
        var pointer = Raylib.GetMousePosition();
        if (pointer != _pointer)
            input.PointerMoved(pointer);
        _pointer = pointer;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerPressed(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerReleased(pointer);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            input.Scrolled(pointer, wheel);

        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (repeats && Raylib.IsKeyPressedRepeat(raylibKey)))
                input.KeyPressed(key);
        }

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
                _typed.Append(char.ConvertFromUtf32(c));
        }
        input.TextTyped(_typed.ToString());
    }
}
