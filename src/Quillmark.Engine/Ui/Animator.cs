using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;

namespace Quillmark.Engine.Ui;

/// <summary>
/// A small state machine of placement poses. <see cref="SetTrigger"/> follows the transition that leaves
/// the current state on that trigger, moving the object's anchored position to the next state's pose
/// over the transition's duration. A trigger with no transition from the current state does nothing.
/// A pose may add a share of the parent's size (a panel parked just beyond the screen's right edge,
/// whatever the screen's width); while no transition runs, the object follows its state's pose as the
/// parent's size changes. With reduced motion a transition takes no time: the next pose is taken at once.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, Pose> _poses = new(StringComparer.Ordinal);
    private List<Transition> _transitions = new();
    private Tween? _running;

    public string State { get; private set; } = "";

    /// <summary>Adds a state; the first one added is where the animator starts, and its pose is applied at once.</summary>
    public Animator AddState(string name, Vector2 anchoredPosition) => AddState(name, anchoredPosition, Vector2.Zero);

    /// <summary>Adds a state whose pose is <paramref name="anchoredPosition"/> plus <paramref name="parentShare"/> times the parent's size.</summary>
    public Animator AddState(string name, Vector2 anchoredPosition, Vector2 parentShare)
    {
        _poses[name] = new Pose(anchoredPosition, parentShare);
        if (State.Length == 0)
        {
            State = name;
            Placement.AnchoredPosition = PoseOf(name);
        }
        return this;
    }

    /// <summary>Whether a transition is under way.</summary>
    public bool IsMoving => _running is { IsDone: false };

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
            if (Owner.Runtime is null || Owner.Runtime.Display.ReducedMotion)
            {
                Placement.AnchoredPosition = PoseOf(State);
                return;
            }
            _running = Runtime.Tweens.MoveLocal(Placement, PoseOf(State), transition.Seconds).SetEase(Ease.OutCubic);
            return;
        }
    }

    protected internal override void OnLateFrame()
    {
        if (!IsMoving && State.Length > 0)
            Placement.AnchoredPosition = PoseOf(State);
    }

    private Vector2 PoseOf(string state)
    {
        var pose = _poses[state];
        if (pose.ParentShare == Vector2.Zero)
            return pose.Position;
        var parentSize = Owner.Parent?.Placement.RectSize ?? Vector2.Zero;
        return pose.Position + pose.ParentShare * parentSize;
    }

    protected internal override void OnCopied(IReadOnlyDictionary<object, object> originalsToCopies)
    {
        _poses = new Dictionary<string, Pose>(_poses, StringComparer.Ordinal);
        _transitions = new List<Transition>(_transitions);
        _running = null;
    }

    private readonly record struct Pose(Vector2 Position, Vector2 ParentShare);

    private readonly record struct Transition(string From, string Trigger, string To, float Seconds);
}
