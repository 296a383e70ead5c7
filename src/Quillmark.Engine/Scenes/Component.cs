using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls its hooks:
/// <see cref="OnCreated"/> once, when its object is first shown in a live scene (for a scene being loaded,
/// every component of the scene is created before any is enabled); <see cref="OnEnabled"/> and
/// <see cref="OnDisabled"/> as it becomes active or inactive; <see cref="OnStarted"/> once, before its
/// first frame; <see cref="OnFrame"/> and <see cref="OnLateFrame"/> every frame while active;
/// <see cref="OnDestroyed"/> when destroyed (or when its scene is left); <see cref="OnApplicationQuit"/>
/// before the application quits; <see cref="OnPlacementSizeChanged"/> when the layout pass finds that its
/// object's rectangle changed size (and once when first laid out).
/// Routines and repeating timers started from a component end with it.
/// </summary>
/// <remarks>The runtime finds by reflection which hooks a component overrides, and a copy retargets the
/// component's reference fields (<see cref="ComponentReflection"/>): the annotation keeps those methods and
/// fields of every component in a trimmed build.</remarks>
[DynamicallyAccessedMembers(ComponentReflection.Members)]
public abstract class Component
{

    private bool _enabled = true;
    internal bool Created;
    internal bool Active;
    internal bool Started;
    internal bool Retired;
    internal List<Routine>? Routines;

    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The runtime of the live scene that holds this component.</summary>
    public Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a live scene.");

    /// <summary>The component's own enabled flag (a disabled image is not drawn, a disabled behaviour gets no frames).</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Owner?.Runtime?.Reconcile(Owner);
        }
    }

    /// <summary>Enabled, alive and on a shown object in a live scene.</summary>
    public bool IsActive => Active;

    public bool IsDestroyed => Retired;

    public Placement Placement => Owner.Placement;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnStarted() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnPlacementSizeChanged() { }

    /// <summary>Called when the component is put on an object (also for copies), before any lifecycle call.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component is taken off its object.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>Called on a copy made by <see cref="SceneObject.CopyUnder"/> after its references were pointed at the copies;
    /// a component that holds mutable collections makes its own copies here.</summary>
    protected internal virtual void OnCopied(IReadOnlyDictionary<object, object> originalsToCopies) { }

    /// <summary>Starts a routine that runs at once up to its first wait and then resumes on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!Active)
        {
            Owner.Runtime?.Log.Warning($"Routine not started: {GetType().Name} on '{Owner.Name}' is not active.");
            return Routine.Finished;
        }
        return Runtime.Scheduler.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null)
            return;
        foreach (var routine in Routines.ToArray())
            routine.Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds,
    /// under a name; a timer of the same name that is still scheduled is replaced.</summary>
    public void Every(string name, Action action, float delay, float interval) =>
        Runtime.Timers.Start(this, name, action, delay, interval);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds, under a name (replacing a scheduled one).</summary>
    public void After(string name, Action action, float delay) => Runtime.Timers.Start(this, name, action, delay, 0f);

    public void Cancel(string name) => Owner.Runtime?.Timers.Cancel(this, name);

    public bool IsScheduled(string name) => Owner.Runtime?.Timers.IsRunning(this, name) ?? false;

    internal Component CloneFor(SceneObject owner)
    {
        var clone = (Component)MemberwiseClone();
        clone.Owner = owner;
        clone.Created = false;
        clone.Active = false;
        clone.Started = false;
        clone.Retired = false;
        clone.Routines = null;
        return clone;
    }

    internal void PointReferencesAtCopies(Dictionary<object, object> map)
    {
        foreach (var field in ComponentReflection.ReferenceFields(GetType()))
        {
            var value = field.GetValue(this);
            if (value is null)
                continue;
            if (map.TryGetValue(value, out var copy))
                field.SetValue(this, copy);
            else if (value is Delegate handler)
                field.SetValue(this, RetargetDelegate(handler, map));
        }
    }

    /// <summary>Deactivates and destroys: the lifecycle end of this component.</summary>
    internal void Retire()
    {
        if (Retired)
            return;
        var runtime = Owner.Runtime;
        if (Active)
            runtime?.Deactivate(this);
        Retired = true;
        StopAllRoutines();
        runtime?.Timers.CancelAll(this);
        if (Created)
            runtime?.Call(this, static c => c.OnDestroyed());
    }

    private static Delegate? RetargetDelegate(Delegate handler, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var single in handler.GetInvocationList())
        {
            var target = single.Target is not null && map.TryGetValue(single.Target, out var copy)
                ? Delegate.CreateDelegate(single.GetType(), copy, single.Method)
                : single;
            result = Delegate.Combine(result, target);
        }
        return result;
    }
}
