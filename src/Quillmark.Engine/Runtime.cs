using System.Collections.Concurrent;
using System.Numerics;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Input;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine;

/// <summary>What a runtime is made with; anything left out gets its headless default.</summary>
public sealed class RuntimeOptions
{
    public Log? Log { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IVibrator? Vibrator { get; init; }
    public SettingsStore? Settings { get; init; }
    public Resources? Resources { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public NetworkSettings? Network { get; init; }
    public INetworkStatus? NetworkStatus { get; init; }
    public IHttpClient? Http { get; init; }
}

/// <summary>The screen (window) size in pixels, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
}

/// <summary>
/// The game's world: the current scene and the objects kept across loads, the frame clock, routines,
/// timers, value animations, input, settings, resources and the ports to the outside. A host (the desktop
/// window, the headless loop or a test) calls <see cref="RunFrame"/> once per frame, on one thread; other
/// threads reach it only through <see cref="Post"/>.
///
/// One frame, in order: input (taps routed to controls, keys, typed text); callbacks posted from other
/// threads; pending starts; early updates; every-frame hooks; late-frame hooks; late updates; routines,
/// timers and value animations; the layout pass (with size-changed callbacks); drawing (host); destroys,
/// a requested scene load and a requested quit.
/// </summary>
public sealed class Runtime
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateFrameHooks = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Action> _earlyUpdates = new();
    private readonly List<Action> _lateUpdates = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _sizeChanged = new();
    private Component[] _snapshot = new Component[64];
    private Action[] _actionSnapshot = new Action[8];
    private SceneObject[] _liveRoots = [];
    private (int Current, int Persistent, Scene? Scene) _liveRootsVersion = (-1, -1, null);
    private bool _quitRequested;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Clock = new FrameClock();
        Input = new InputState();
        Router = new PointerRouter(this);
        Scenes = new SceneManager();
        Scheduler = new RoutineScheduler(this);
        Timers = new RepeatingTimers(this);
        Tweens = new Tweens(this);
        Random = new RandomSource(options.RandomSeed);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Resources = options.Resources ?? new Resources(Resources.DefaultRoot(), Log);
        var audio = options.Audio ?? new RecordingAudioOutput();
        (audio as RecordingAudioOutput)?.UseClock(() => Clock.RealTime);
        Audio = audio;
        Vibrator = options.Vibrator ?? new RecordingVibrator();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Network = options.Network ?? new NetworkSettings();
        NetworkStatus = options.NetworkStatus ?? new SettableNetworkStatus();
        Http = options.Http ?? new UnavailableHttpClient(this);
        CurrentScene = new Scene("", this) { IsLive = true };
        PersistentScene = new Scene("KeptAcrossLoads", this) { IsLive = true };
    }

    public Log Log { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; }
    public PointerRouter Router { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Scheduler { get; }
    public RepeatingTimers Timers { get; }
    public Tweens Tweens { get; }
    public RandomSource Random { get; }
    public SettingsStore Settings { get; }
    public Resources Resources { get; }
    public IAudioOutput Audio { get; }
    public IVibrator Vibrator { get; }
    public ScreenInfo Screen { get; }
    public NetworkSettings Network { get; }
    public INetworkStatus NetworkStatus { get; }
    public IHttpClient Http { get; }

    /// <summary>How the player wants the screen drawn (a high-contrast theme, reduced motion).</summary>
    public DisplayOptions Display { get; } = new();

    /// <summary>How large text is drawn: the legible minimum and the player's text size.</summary>
    public TextSizing TextSizing { get; } = new();

    public Scene CurrentScene { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The name of the current scene.</summary>
    public string SceneName => CurrentScene.Name;

    public bool QuitRequested => _quitRequested;

    /// <summary>The application has quit: every component was told and destroyed; the host stops.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Runs an action on the main thread at the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void SetScreenSize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
    }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Registers work run every frame before the every-frame hooks (network receive); disposing the result removes it.</summary>
    public IDisposable AddEarlyUpdate(Action update) => AddUpdate(_earlyUpdates, update);

    /// <summary>Registers work run every frame after the late-frame hooks (network send).</summary>
    public IDisposable AddLateUpdate(Action update) => AddUpdate(_lateUpdates, update);

    /// <summary>Loads a scene at once (the first scene of a run); later loads go through <see cref="SceneManager.Load"/>.</summary>
    public void LoadSceneNow(string name)
    {
        var builder = Scenes.BuilderFor(name);
        if (builder is null)
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        // Built before the current scene goes, so a builder that fails leaves the game where it was.
        var scene = new Scene(name, this);
        try
        {
            builder(scene);
        }
        catch (Exception error)
        {
            Log.Error($"Scene '{name}' could not be built: {error}");
            return;
        }
        foreach (var root in CurrentScene.Roots.ToArray())
            root.DestroyNow();
        CurrentScene.IsLive = false;
        scene.IsLive = true;
        CurrentScene = scene;
        foreach (var root in scene.Roots)
            root.SetLive(this);
        Reconcile(scene.Roots);
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
            Log.Warning($"'{obj.Name}' is kept across loads, so it leaves its parent '{obj.Parent.Name}'.");
        obj.SetParent(null, PersistentScene);
    }

    /// <summary>The first shown object with this name, in the current scene and then among the kept ones.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in LiveRoots())
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every shown object with this tag, in tree order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var root in LiveRoots())
            CollectTagged(root, tag, found);
        return found;
    }

    /// <summary>An object by its path of names from a root ("Canvas/Board/[0,0]"), hidden ones included.</summary>
    public SceneObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in LiveRoots())
        {
            if (root.Name != rootName)
                continue;
            var found = slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The current scene's roots and then the kept ones, in drawing order.</summary>
    public IReadOnlyList<SceneObject> LiveRoots()
    {
        var version = (CurrentScene.Version, PersistentScene.Version, CurrentScene);
        if (version != _liveRootsVersion)
        {
            _liveRoots = [.. CurrentScene.Roots, .. PersistentScene.Roots];
            _liveRootsVersion = version;
        }
        return _liveRoots;
    }

    public Vector2 ScreenToWorld(Vector2 screenPixel) =>
        new(screenPixel.X - Screen.Width / 2f, Screen.Height / 2f - screenPixel.Y);

    public Vector2 WorldToScreen(Vector2 world) =>
        new(world.X + Screen.Width / 2f, Screen.Height / 2f - world.Y);

    /// <summary>Runs one frame of the given duration (the real duration too, when the host measured it).</summary>
    public void RunFrame(float deltaSeconds, float? realDeltaSeconds = null, Action? draw = null)
    {
        if (HasQuit)
            return;
        Clock.Advance(deltaSeconds, realDeltaSeconds ?? deltaSeconds);
        // A component is started before a tap or posted work can reach it: a scene loaded at the end of the
        // last frame (or before the first) sets itself up first. What taps and posted work add starts after them.
        RunStarts();
        Router.Route(Input.BeginFrame());
        RunPosted();
        RunStarts();
        RunActions(_earlyUpdates);
        RunHooks(_frameHooks, static c => c.OnFrame());
        RunHooks(_lateFrameHooks, static c => c.OnLateFrame());
        RunActions(_lateUpdates);
        Scheduler.ResumeAll();
        Timers.RunDue();
        Tweens.Advance();
        Layout();
        draw?.Invoke();
        EndFrame();
    }

    /// <summary>The layout pass: places every shown object and calls size-changed hooks (repeated while they change sizes).</summary>
    public void Layout()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        for (var pass = 0; pass < 3; pass++)
        {
            _sizeChanged.Clear();
            var roots = LiveRoots();
            for (var i = 0; i < roots.Count; i++)
                LayoutNode(roots[i], screen, new Vector2(0.5f), Matrix3x2.Identity);
            if (_sizeChanged.Count == 0)
                return;
            foreach (var component in _sizeChanged.ToArray())
            {
                if (component.Active)
                    Call(component, static c => c.OnPlacementSizeChanged());
            }
        }
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    /// <summary>Brings the lifecycle of a subtree's components in line with its state: creates, enables and disables.</summary>
    internal void Reconcile(SceneObject root) => Reconcile([root]);

    internal void Reconcile(IReadOnlyList<SceneObject> roots)
    {
        var components = new List<Component>();
        foreach (var root in roots)
            Collect(root, components);
        foreach (var c in components)
        {
            if (!c.Retired && !c.Created && c.Owner.Runtime == this && c.Owner.IsShownInTree)
            {
                c.Created = true;
                Call(c, static c => c.OnCreated());
            }
        }
        foreach (var c in components)
        {
            var wanted = !c.Retired && c.Created && c.IsEnabled && c.Owner.Runtime == this && c.Owner.IsShownInTree;
            if (wanted && !c.Active)
                ActivateComponent(c);
            else if (!wanted && c.Active)
                Deactivate(c);
        }
    }

    internal void Deactivate(Component c)
    {
        c.Active = false;
        var hooks = ComponentReflection.HooksOf(c.GetType());
        if (hooks.Frame)
            _frameHooks.Remove(c);
        if (hooks.LateFrame)
            _lateFrameHooks.Remove(c);
        _pendingStart.Remove(c);
        Call(c, static c => c.OnDisabled());
        // A hidden or departing object stops its routines; a merely disabled component keeps them.
        if (!c.Owner.IsShownInTree || c.Owner.Runtime != this)
            c.StopAllRoutines();
    }

    internal void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception error)
        {
            Log.Error($"{component.GetType().Name} on '{component.Owner.Name}' failed: {error}");
        }
    }

    private void ActivateComponent(Component c)
    {
        c.Active = true;
        var hooks = ComponentReflection.HooksOf(c.GetType());
        if (hooks.Frame)
            _frameHooks.Add(c);
        if (hooks.LateFrame)
            _lateFrameHooks.Add(c);
        if (!c.Started)
            _pendingStart.Add(c);
        Call(c, static c => c.OnEnabled());
    }

    private static void Collect(SceneObject node, List<Component> into)
    {
        into.AddRange(node.Components);
        foreach (var child in node.Children)
            Collect(child, into);
    }

    private static SceneObject? FindIn(SceneObject node, string name)
    {
        if (!node.IsShownInTree)
            return null;
        if (node.Name == name)
            return node;
        foreach (var child in node.Children)
        {
            var found = FindIn(child, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectTagged(SceneObject node, string tag, List<SceneObject> into)
    {
        if (!node.IsShownInTree)
            return;
        if (node.Tag == tag)
            into.Add(node);
        foreach (var child in node.Children)
            CollectTagged(child, tag, into);
    }

    private IDisposable AddUpdate(List<Action> list, Action update)
    {
        list.Add(update);
        return new Registration(() => list.Remove(update));
    }

    private void RunPosted()
    {
        // Only what was posted before this frame; work posted by these actions waits for the next one.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                Log.Error($"Posted callback failed: {error}");
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        var pending = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in pending)
        {
            if (c.Active && !c.Started)
            {
                c.Started = true;
                Call(c, static c => c.OnStarted());
            }
        }
    }

    private void RunHooks(List<Component> hooks, Action<Component> hook)
    {
        var count = hooks.Count;
        if (count == 0)
            return;
        if (_snapshot.Length < count)
            _snapshot = new Component[Math.Max(count, _snapshot.Length * 2)];
        hooks.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (c.Active && c.Started)
                Call(c, hook);
        }
    }

    private void RunActions(List<Action> actions)
    {
        var count = actions.Count;
        if (count == 0)
            return;
        if (_actionSnapshot.Length < count)
            _actionSnapshot = new Action[Math.Max(count, _actionSnapshot.Length * 2)];
        actions.CopyTo(_actionSnapshot);
        for (var i = 0; i < count; i++)
        {
            try
            {
                _actionSnapshot[i]();
            }
            catch (Exception error)
            {
                Log.Error($"Frame update failed: {error}");
            }
            _actionSnapshot[i] = null!;
        }
    }

    private void LayoutNode(SceneObject node, Vector2 parentSize, Vector2 parentPivot, Matrix3x2 parentWorld)
    {
        if (!node.IsShownInTree)
            return;
        var placement = node.Placement;
        var size = placement.RectSizeIn(parentSize);
        var world = placement.LocalMatrix(parentSize, parentPivot) * parentWorld;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { IsActive: true } group:
                    group.Arrange(size);
                    size = placement.RectSizeIn(parentSize);
                    world = placement.LocalMatrix(parentSize, parentPivot) * parentWorld;
                    break;
                case ScrollList { IsActive: true } list:
                    list.PlaceContent(size);
                    break;
            }
        }
        placement.LaidOutSize = size;
        placement.LaidOutWorld = world;
        if (size != placement.NotifiedSize)
        {
            placement.NotifiedSize = size;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Active && ComponentReflection.HooksOf(c.GetType()).SizeChanged)
                    _sizeChanged.Add(c);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            LayoutNode(children[i], size, placement.Pivot, world);
    }

    private void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            var doomed = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in doomed)
                obj.DestroyNow();
        }
        var load = Scenes.TakePendingLoad();
        if (load is not null)
            LoadSceneNow(load);
        if (_quitRequested)
            ShutDown();
    }

    private void ShutDown()
    {
        var components = new List<Component>();
        foreach (var root in LiveRoots())
            Collect(root, components);
        foreach (var c in components)
        {
            if (c.Active)
                Call(c, static c => c.OnApplicationQuit());
        }
        foreach (var root in LiveRoots().ToArray())
            root.DestroyNow();
        HasQuit = true;
    }

    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
