using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;

namespace Quillmark.Engine.Ui;

/// <summary>
/// A small state machine of placement poses. <see cref="SetTrigger"/> follows the transition that leaves
/// the current state on that trigger, moving the object's anchored position to the next state's pose
/// over the transition's duration. A trigger with no transition from the current state does nothing.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, Vector2> _poses = new(StringComparer.Ordinal);
    private List<Transition> _transitions = new();
    private Tween? _running;

    public string State { get; private set; } = "";

    /// <summary>Adds a state; the first one added is where the animator starts, and its pose is applied at once.</summary>
    public Animator AddState(string name, Vector2 anchoredPosition)
    {
        _poses[name] = anchoredPosition;
        if (State.Length == 0)
        {
            State = name;
            Placement.AnchoredPosition = anchoredPosition;
        }
        return this;
    }

    public Animator AddTransition(string from, string trigger, string to, float seconds)
    {
        if (!_poses.ContainsKey(from) || !_poses.ContainsKey(to))
            throw new ArgumentException($"Unknown state in transition {from} -{trigger}-> {to}.");
        _transitions.Add(new Transition(from, trigger, to, seconds));
        return this;
    }

    public void SetTrigger(string trigger)
    {
        foreach (var transition in _transitions)
        {
            if (transition.From != State || transition.Trigger != trigger)
                continue;
            State = transition.To;
            _running?.Cancel();
            if (Owner.Runtime is null)
            {
                Placement.AnchoredPosition = _poses[State];
                return;
            }
            _running = Runtime.Tweens.MoveLocal(Placement, _poses[State], transition.Seconds).SetEase(Ease.OutCubic);
            return;
        }
    }

    protected internal override void OnCopied(IReadOnlyDictionary<object, object> originalsToCopies)
    {
        _poses = new Dictionary<string, Vector2>(_poses, StringComparer.Ordinal);
        _transitions = new List<Transition>(_transitions);
        _running = null;
    }

    private readonly record struct Transition(string From, string Trigger, string To, float Seconds);
}
