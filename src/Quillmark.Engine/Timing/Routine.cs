using System.Collections;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Timing;

/// <summary>A running timed routine: a C# iterator resumed by the runtime between frames.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _frames = new();
    private Wait? _wait;
    private Routine? _awaited;
    private WaitStart _waitStart;

    private Routine() { }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _frames.Push(body);
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }

    internal Component? Owner { get; }

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        _frames.Clear();
        Owner?.Routines?.Remove(this);
    }

    internal bool CanResume(FrameClock clock)
    {
        if (!IsRunning)
            return false;
        if (_awaited is not null)
            return !_awaited.IsRunning && clock.FrameCount > _waitStart.Frame;
        return _wait is null ? clock.FrameCount > _waitStart.Frame : _wait.IsOver(_waitStart, clock);
    }

    /// <summary>Runs the routine up to its next wait. An error escapes to the caller, which ends the routine and logs it.</summary>
    internal void Advance(FrameClock clock)
    {
        while (IsRunning && _frames.Count > 0)
        {
            var top = _frames.Peek();
            if (!top.MoveNext())
            {
                _frames.Pop();
                continue;
            }
            _waitStart = new WaitStart(clock.FrameCount, clock.Time, clock.RealTime);
            _wait = null;
            _awaited = null;
            switch (top.Current)
            {
                case null:
                    return;
                case Wait wait:
                    _wait = wait;
                    return;
                case IEnumerator nested:
                    _frames.Push(nested);
                    continue;
                case Routine other:
                    _awaited = other;
                    return;
                default:
                    return;
            }
        }
        Stop();
    }
}

/// <summary>Resumes every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private Routine[] _snapshot = new Routine[16];
    private readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        Run(routine);
        return routine;
    }

    internal void ResumeAll()
    {
        var count = _routines.Count;
        if (count == 0)
            return;
        if (_snapshot.Length < count)
            _snapshot = new Routine[Math.Max(count, _snapshot.Length * 2)];
        _routines.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var routine = _snapshot[i];
            _snapshot[i] = null!;
            Run(routine, waiting: true);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Runs a routine up to its next wait (a waiting one only once its wait is over); an error in its
    /// body or in the condition it waits on ends it and is logged.</summary>
    private void Run(Routine routine, bool waiting = false)
    {
        try
        {
            if (!waiting || routine.CanResume(_runtime.Clock))
                routine.Advance(_runtime.Clock);
        }
        catch (Exception error)
        {
            routine.Stop();
            _runtime.Log.Error($"Routine of {routine.Owner?.GetType().Name} on '{routine.Owner?.Owner.Name}' failed: {error}");
        }
    }
}
