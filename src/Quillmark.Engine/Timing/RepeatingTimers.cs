/*
 * Keeps callbacks keyed by owning component and name, and calls those whose due time on the game
 * clock has come. Cancelling only flags an entry; RunDue drops flagged entries after its loop, so
 * a callback can start or cancel timers without shifting the indices being walked.
 */
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Timing;

/// <summary>Named timers of components: called after a delay and then at a fixed interval (or once), by the frame clock.</summary>
public sealed class RepeatingTimers
{
    private readonly List<Timer> _timers = new();
    private readonly Runtime _runtime;

    internal RepeatingTimers(Runtime runtime) => _runtime = runtime;

    internal void Start(Component owner, string name, Action action, float delay, float interval)
    {
        // Starting a name again replaces its timer, so an owner has at most one live timer per
        // name.
        Cancel(owner, name);
        _timers.Add(new Timer(owner, name, action, _runtime.Clock.Time + Math.Max(0f, delay), interval));
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var timer in _timers)
        {
            if (timer.Owner == owner && timer.Name == name)
                timer.Cancelled = true;
        }
    }

    internal void CancelAll(Component owner)
    {
        foreach (var timer in _timers)
        {
            if (timer.Owner == owner)
                timer.Cancelled = true;
        }
    }

    /// <summary>
    /// Already false inside a one-shot timer's own callback, since RunDue flags it before the call.
    /// </summary>
    internal bool IsRunning(Component owner, string name)
    {
        foreach (var timer in _timers)
        {
            if (!timer.Cancelled && timer.Owner == owner && timer.Name == name)
                return true;
        }
        return false;
    }

    internal void RunDue()
    {
        var now = _runtime.Clock.Time;
        // Timers started by a callback wait for the next frame.
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = _timers[i];
            if (timer.Cancelled || timer.Due > now)
                continue;
            // Updated before the call, so the callback can cancel or restart its own timer, and a
            // repeating one survives an exception. The step counts from the due time: with
            // interval 0.5, due 1.0 and now 2.2, it fires once, becomes due at 1.5 and fires again
            // next frame.
            if (timer.Interval > 0f)
                timer.Due += timer.Interval;
            else
                timer.Cancelled = true;
            try
            {
                timer.Action();
            }
            catch (Exception error)
            {
                _runtime.Log.Error($"Timer '{timer.Name}' of {timer.Owner.GetType().Name} failed: {error}");
            }
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    private sealed class Timer(Component owner, string name, Action action, double due, float interval)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public float Interval { get; } = interval;
        public double Due { get; set; } = due;
        public bool Cancelled { get; set; }
    }
}
