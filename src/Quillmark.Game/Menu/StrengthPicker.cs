using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Menu;

/// <summary>One choice of the strength picker: its button, the panel behind its name, and the name.</summary>
public sealed record StrengthChoice(ComputerStrength Strength, Button Button, Image Face, Text Label);

/// <summary>How a choice looks: its panel's colour and its name's.</summary>
public readonly record struct ChoiceColors(Color Face, Color Label);

/// <summary>
/// The computer's strength on the single-player screen, one button per strength, the stored one
/// highlighted. A strength is chosen before a match, never during one: the choices take taps exactly
/// while the side buttons do, and the match is played at the strength stored when it starts.
/// </summary>
public sealed class StrengthPicker : Component
{
    public StrengthChoice[] choices = [];

    /// <summary>A side button: while it takes taps no match is under way.</summary>
    public Button sideButton = null!;

    public MenuManager? menu;

    public ChoiceColors chosenColors;
    public ChoiceColors otherColors;

    /// <summary>How much of its colour a choice that is not taken keeps during a match.</summary>
    public float lockedAlpha = 0.4f;

    private bool _open;

    /// <summary>Stores <paramref name="strength"/> as the computer's strength, unless a match is under way.</summary>
    public void Choose(ComputerStrength strength)
    {
        if (!_open)
            return;
        ComputerStrengths.Store(Runtime.Settings, strength);
        menu?.PlayButtonClickSound();
        Show();
    }

    protected override void OnStarted()
    {
        foreach (var choice in choices)
        {
            var strength = choice.Strength;
            choice.Button.Clicked += () => Choose(strength);
        }
        _open = sideButton.Interactable;
        Show();
    }

    protected override void OnFrame()
    {
        if (sideButton.Interactable == _open)
            return;
        _open = sideButton.Interactable;
        Show();
    }

    /// <summary>Highlights the stored strength; during a match the others fade and no choice takes taps.</summary>
    private void Show()
    {
        var stored = ComputerStrengths.Stored(Runtime.Settings);
        foreach (var choice in choices)
        {
            var chosen = choice.Strength == stored;
            var colors = chosen ? chosenColors : otherColors;
            var alpha = chosen || _open ? 1f : lockedAlpha;
            choice.Face.Color = colors.Face.WithAlpha(colors.Face.A * alpha);
            choice.Label.Color = colors.Label.WithAlpha(colors.Label.A * alpha);
            choice.Button.Interactable = _open;
        }
    }
}
