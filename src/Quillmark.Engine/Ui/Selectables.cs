using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>A control that takes taps and keyboard focus while interactable; its target graphic is tinted by its state.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the control's state (usually the image on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(0.94f, 0.94f, 0.94f, 1f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// The part of the screen that stands for the control, where keyboard focus is shown and from where the
    /// arrow keys look for the next control; the control's own object when not set (a board cell's object
    /// spans the whole board, its focus area only its own square).
    /// </summary>
    public SceneObject? FocusArea { get; set; }

    /// <summary>The object whose rectangle the focus ring follows.</summary>
    public SceneObject FocusShape => FocusArea ?? Owner;

    /// <summary>Whether a tap on it now would act.</summary>
    public bool CanAct => Interactable && IsActive;

    protected internal override void OnAttached() => TargetGraphic ??= Owner.GetComponent<Graphic>();
}

/// <summary>A button: a tap on it (or Enter while it has keyboard focus) raises <see cref="Clicked"/> while it is interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>A click as the player makes it: nothing happens unless the button is interactable and active.</summary>
    public bool Press()
    {
        if (!CanAct)
            return false;
        Clicked?.Invoke();
        return true;
    }
}

/// <summary>
/// A one-line text field. Typed text goes to the focused field; Backspace removes the last character and
/// Enter submits. <see cref="ValueChanged"/> fires on every change, however it was made.
/// </summary>
public sealed class TextField : Selectable
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var limited = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            if (limited == _text)
                return;
            _text = limited;
            ShowText();
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text element that shows the typed text.</summary>
    public Text? TextDisplay { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Text? PlaceholderDisplay { get; set; }

    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? Submitted;

    /// <summary>Types text as the keyboard would, at the end of the field (control characters are dropped).</summary>
    public void Type(string typed)
    {
        var printable = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (printable.Length > 0)
            Text = _text + printable;
    }

    public void Backspace()
    {
        if (_text.Length == 0)
            return;
        var cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
            cut--;
        Text = _text[..cut];
    }

    public void Submit() => Submitted?.Invoke(_text);

    protected internal override void OnEnabled() => ShowText();

    private void ShowText()
    {
        if (TextDisplay is not null)
            TextDisplay.Value = _text;
        PlaceholderDisplay?.Owner.SetShown(_text.Length == 0);
    }
}

/// <summary>A bar that shows a value between a minimum and a maximum by stretching its fill child.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            if (clamped == _value)
                return;
            _value = clamped;
            ShowValue();
            ValueChanged?.Invoke(_value);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>The fill's placement: stretched from the left edge to the value.</summary>
    public Placement? Fill { get; set; }

    public event Action<float>? ValueChanged;

    protected internal override void OnEnabled() => ShowValue();

    private void ShowValue()
    {
        if (Fill is null)
            return;
        Fill.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        Fill.AnchorMax = new System.Numerics.Vector2(NormalizedValue, 1f);
    }
}
