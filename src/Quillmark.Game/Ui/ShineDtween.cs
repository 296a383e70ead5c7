using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// A shine that sweeps across an element again and again: after a random pause it moves from local x
/// −offset to +offset at an even pace, jumps back and waits for the next sweep. The first sweep starts
/// from wherever the shine stands. With reduced motion it rests: a sweep under way when it is turned on
/// jumps back at once, and the sweeps start again when it is turned off.
/// </summary>
public sealed class ShineDtween : Component
{
    /// <summary>The moved element.</summary>
    public Placement shine = null!;

    public float offset;

    /// <summary>Seconds one sweep takes.</summary>
    public float speed;

    public float minDelay;
    public float maxDelay;

    private Tween? _sweep;
    private bool _resting;

    protected override void OnStarted() => animate();

    /// <summary>Starts one delayed sweep; when it ends the shine jumps back and the next one is started.</summary>
    public void animate()
    {
        if (Runtime.Display.ReducedMotion)
        {
            _resting = true;
            return;
        }
        var tweens = Runtime.Tweens;
        _sweep = tweens.MoveLocalX(shine, offset, speed)
            .SetEase(Ease.Linear)
            .SetDelay(Runtime.Random.Range(minDelay, maxDelay))
            .OnComplete(() =>
            {
                tweens.MoveLocalX(shine, -offset, 0f);
                animate();
            });
    }

    protected override void OnFrame()
    {
        if (!Runtime.Display.ReducedMotion)
        {
            if (_resting)
            {
                _resting = false;
                animate();
            }
            return;
        }
        if (_sweep is not { IsDone: false } sweep)
            return;
        sweep.Cancel();
        shine.AnchoredPosition = shine.AnchoredPosition with { X = -offset };
        _resting = true;
    }
}
