using System.Numerics;

namespace Quillmark.Engine.Input;

public enum Key
{
    /// <summary>The back key: Escape on the desktop.</summary>
    Back,
    Enter,
    Backspace,
    Tab,
    Space,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// This frame's input. The host reports events before a frame (in screen pixels, origin top-left, y
/// down); during the frame components read what arrived.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queued = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _pressed = new();
    private string _typed = "";

    /// <summary>Where the pointer is, in screen pixels (top-left origin).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    public bool PointerDown { get; private set; }

    /// <summary>Whether the key went down in this frame.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool BackPressed => WasPressed(Key.Back);

    /// <summary>Text typed in this frame.</summary>
    public string TypedText => _typed;

    public void PointerMoved(Vector2 screenPixel) => _queued.Add(new InputEvent(InputEventKind.Move, screenPixel));

    public void PointerPressed(Vector2 screenPixel) => _queued.Add(new InputEvent(InputEventKind.Press, screenPixel));

    public void PointerReleased(Vector2 screenPixel) => _queued.Add(new InputEvent(InputEventKind.Release, screenPixel));

    /// <summary>A press and a release at one point.</summary>
    public void Tap(Vector2 screenPixel)
    {
        PointerPressed(screenPixel);
        PointerReleased(screenPixel);
    }

    public void KeyPressed(Key key) => _queued.Add(new InputEvent(InputEventKind.Key, default, key));

    public void TextTyped(string text)
    {
        if (text.Length > 0)
            _queued.Add(new InputEvent(InputEventKind.Text, default, Text: text));
    }

    public void Scrolled(Vector2 screenPixel, float notches) =>
        _queued.Add(new InputEvent(InputEventKind.Scroll, screenPixel, Amount: notches));

    /// <summary>Moves the queued events into this frame; returns them in order.</summary>
    internal List<InputEvent> BeginFrame()
    {
        _frame.Clear();
        _pressed.Clear();
        _typed = "";
        if (_queued.Count == 0)
            return _frame;
        _frame.AddRange(_queued);
        _queued.Clear();
        foreach (var e in _frame)
        {
            switch (e.Kind)
            {
                case InputEventKind.Move:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.Press:
                    PointerPosition = e.Position;
                    PointerDown = true;
                    break;
                case InputEventKind.Release:
                    PointerPosition = e.Position;
                    PointerDown = false;
                    break;
                case InputEventKind.Key:
                    _pressed.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    _typed += e.Text;
                    break;
            }
        }
        return _frame;
    }
}

internal enum InputEventKind { Move, Press, Release, Key, Text, Scroll }

internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = default, string? Text = null, float Amount = 0f);
