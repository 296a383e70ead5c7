using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Timing;

public enum Ease { Linear, OutCubic, InOutCubic }

/// <summary>
/// Value animation: timed moves of a value with a delay, an easing and a completion callback, advanced
/// by the frame clock. The start value is taken when the move begins, after its delay. A tween ends
/// without its callback when the object it belongs to is destroyed.
/// </summary>
public sealed class Tweens
{
    private readonly List<Tween> _active = new();
    private readonly Runtime _runtime;

    internal Tweens(Runtime runtime) => _runtime = runtime;

    public int Count => _active.Count;

    /// <summary>Moves the anchored x position of a placement (its local x) to <paramref name="to"/>.</summary>
    public Tween MoveLocalX(Placement target, float to, float duration) => Value(
        target.Owner,
        () => target.AnchoredPosition.X,
        x => target.AnchoredPosition = target.AnchoredPosition with { X = x },
        to,
        duration);

    /// <summary>Moves the anchored position of a placement to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Placement target, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return Progress(target.Owner, () => from = target.AnchoredPosition,
            p => target.AnchoredPosition = Vector2.Lerp(from, to, p), duration);
    }

    /// <summary>Animates any float from its value at the start of the move to <paramref name="to"/>.</summary>
    public Tween Value(SceneObject owner, Func<float> read, Action<float> write, float to, float duration)
    {
        var from = 0f;
        return Progress(owner, () => from = read(), p => write(from + (to - from) * p), duration);
    }

    /// <summary>The general move: <paramref name="begin"/> when the move starts, then <paramref name="apply"/> with the eased progress from 0 to 1.</summary>
    public Tween Progress(SceneObject owner, Action begin, Action<float> apply, float duration)
    {
        var tween = new Tween(owner, begin, apply, duration, _runtime.Clock.Time);
        _active.Add(tween);
        return tween;
    }

    internal void Advance()
    {
        var now = _runtime.Clock.Time;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _active[i];
            if (tween.IsDone)
                continue;
            try
            {
                tween.Advance(now);
            }
            catch (Exception error)
            {
                tween.Cancel();
                _runtime.Log.Error($"Tween on '{tween.Owner.Name}' failed: {error}");
            }
        }
        _active.RemoveAll(static t => t.IsDone);
    }
}

public sealed class Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;
    private readonly float _duration;
    private readonly double _createdAt;
    private float _delay;
    private Ease _ease = Ease.Linear;
    private Action? _onComplete;
    private bool _begun;

    internal Tween(SceneObject owner, Action begin, Action<float> apply, float duration, double now)
    {
        Owner = owner;
        _begin = begin;
        _apply = apply;
        _duration = Math.Max(0f, duration);
        _createdAt = now;
    }

    public SceneObject Owner { get; }

    public bool IsDone { get; private set; }

    public Tween SetDelay(float seconds)
    {
        _delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Cancel() => IsDone = true;

    internal void Advance(double now)
    {
        if (Owner.IsDestroyed || Owner.IsDestroyPending)
        {
            IsDone = true;
            return;
        }
        var sinceStart = now - _createdAt - _delay;
        if (sinceStart < 0)
            return;
        if (!_begun)
        {
            _begun = true;
            _begin();
        }
        var t = _duration <= 0f ? 1f : (float)Math.Clamp(sinceStart / _duration, 0.0, 1.0);
        _apply(Apply(_ease, t));
        if (t >= 1f)
        {
            IsDone = true;
            _onComplete?.Invoke();
        }
    }

    private static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        _ => t,
    };
}
