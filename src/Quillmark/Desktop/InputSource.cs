using System.Numerics;
using System.Text;
using Quillmark.Engine.Input;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// Hands the window's mouse, keys and typed characters to the runtime's input, in window pixels, after
/// every event poll. Button presses and releases come one by one from <see cref="MouseButtonEvents"/>, so
/// a press and its release inside one poll both count, however short the tap; where that hook cannot be
/// installed, the button's state after each poll stands in. Key presses and typed characters come from
/// Raylib's own queues, so none is lost either.
/// </summary>
internal sealed class InputSource(bool buttonEvents)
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

    /// <summary>Whether the last collection found anything: the window then wakes up sooner.</summary>
    public bool SawInput { get; private set; }

    /// <summary>Queues what the last event poll brought for the runtime's next frame.</summary>
    public void Collect(InputState input)
    {
        SawInput = false;
        var pointer = Raylib.GetMousePosition();
        if (pointer != _pointer)
        {
            input.PointerMoved(pointer);
            SawInput = true;
        }
        _pointer = pointer;
        CollectButton(input, pointer);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scrolled(pointer, wheel);
            SawInput = true;
        }

        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyFor((KeyboardKey)pressed) is { } key)
                input.KeyPressed(key);
            SawInput = true;
        }
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(raylibKey))
                input.KeyPressed(key);
        }

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
                _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            input.TextTyped(_typed.ToString());
            SawInput = true;
        }
    }

    private void CollectButton(InputState input, Vector2 pointer)
    {
        if (buttonEvents)
        {
            while (MouseButtonEvents.TryTake(out var pressed, out var at))
            {
                if (pressed)
                    input.PointerPressed(at);
                else
                    input.PointerReleased(at);
                SawInput = true;
            }
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerPressed(pointer);
            SawInput = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerReleased(pointer);
            SawInput = true;
        }
    }

    private static Key? KeyFor(KeyboardKey pressed)
    {
        foreach (var (raylibKey, key, _) in Keys)
        {
            if (raylibKey == pressed)
                return key;
        }
        return null;
    }
}
