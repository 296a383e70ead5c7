/*
 * Tests of scene and object lifetimes: when component hooks run, when loads and destruction take
 * effect, what lookups find, and how copies are wired. Each test registers scene builders on a
 * headless driver, loads one with LoadSceneNow and moves time on with Step, one frame per step.
 * Most order checks rest on Recorder components that append to one shared list, so the list shows
 * the order across objects. Changes asked for during a frame are checked both before and after the
 * Step that should carry them out.
 */
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Writes "label:hook" to Calls for each hook. Calls has no default, so it must be set in the
    /// AddComponent callback, before OnCreated first uses it.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = null!;
        public string Label = "";
        protected internal override void OnCreated() => Calls.Add(Label + ":created");
        protected internal override void OnEnabled() => Calls.Add(Label + ":enabled");
        protected internal override void OnStarted() => Calls.Add(Label + ":started");
        protected internal override void OnFrame() => Calls.Add(Label + ":frame");
        protected internal override void OnDisabled() => Calls.Add(Label + ":disabled");
        protected internal override void OnDestroyed() => Calls.Add(Label + ":destroyed");
        protected internal override void OnApplicationQuit() => Calls.Add(Label + ":quit");
    }

    /// <summary>
    /// Asks for the next scene in every frame it lives, so it must sit on an object that goes away
    /// with the old scene; on a kept object it would ask again each frame.
    /// </summary>
    private sealed class Loader : Component
    {
        public string Next = "";
        protected internal override void OnFrame() => Runtime.Scenes.Load(Next);
    }

    /// <summary>
    /// Holds the three kinds of reference a copy has to sort out: an object outside the copy, a
    /// component on the same object, and a delegate bound to the component itself.
    /// </summary>
    private sealed class Pointer : Component
    {
        public SceneObject? Target;
        public Image? Picture;
        public Action? Handler;
        public void Handle() { }
    }

    [Fact]
    public void A_scene_creates_every_component_before_enabling_any_and_starts_them_before_their_first_frame()
    {
        var calls = new List<string>();
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var root = scene.Add("Root");
            root.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "a"; });
            new SceneObject("Child", root).AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "b"; });
            var hidden = new SceneObject("Hidden", root);
            hidden.Hide();
            hidden.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "h"; });
        });
        driver.Runtime.LoadSceneNow("A");
        driver.Step();
        // Each phase finishes for the whole scene before the next begins, parent before child. The
        // hidden object's "h" is missing altogether: even its created call waits until it is
        // shown.
        Assert.Equal(["a:created", "b:created", "a:enabled", "b:enabled", "a:started", "b:started", "a:frame", "b:frame"], calls);

        calls.Clear();
        driver.Runtime.FindByPath("Root/Hidden")!.Show();
        // Show runs created and enabled at once, without a Step; started waits for the next frame.
        Assert.Equal(["h:created", "h:enabled"], calls);
        driver.Runtime.Quit();
        driver.Step();
        Assert.True(driver.Runtime.HasQuit);
        // The frame that quits still runs in full: h starts before any frame call, and the quit
        // calls come after all three. Only the first nine entries have a fixed order here, since
        // the teardown calls that follow are checked just for a:destroyed.
        Assert.Equal(["h:created", "h:enabled", "h:started", "a:frame", "b:frame", "h:frame", "a:quit", "b:quit", "h:quit"],
            calls.Take(9).ToList());
        Assert.Contains("a:destroyed", calls);
    }

    [Fact]
    public void A_tap_and_posted_work_of_a_scenes_first_frame_find_its_components_started()
    {
        // A component that sets itself up when it starts (as a board clears itself) must not undo what a tap or
        // a posted command did before it: a player, or a bot through the automation channel, may act at once.
        var calls = new List<string>();
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var canvas = scene.Add("Canvas");
            canvas.AddComponent<Canvas>();
            var target = new SceneObject("Button", canvas);
            target.Placement.Size = new System.Numerics.Vector2(200, 200);
            target.AddComponent<Image>();
            target.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "r"; });
            target.AddComponent<Button>().Clicked += () => calls.Add("tapped");
        });
        driver.Runtime.LoadSceneNow("A");
        driver.Runtime.Post(() => calls.Add("posted"));
        // No frame has run yet, so the layout is brought up to date by hand before the tap is
        // aimed at the button in the middle of the screen.
        driver.Runtime.Layout();
        driver.Runtime.Input.Tap(driver.Runtime.WorldToScreen(System.Numerics.Vector2.Zero));

        driver.Step();

        // The tap comes before the posted work although it was queued second, so a frame goes:
        // start components, handle input, run posted work, then OnFrame.
        Assert.Equal(["r:created", "r:enabled", "r:started", "tapped", "posted", "r:frame"], calls);
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_kept_objects_survive_it()
    {
        var calls = new List<string>();
        var driver = HeadlessDriver.Create();
        var runtime = driver.Runtime;
        runtime.Scenes.Register("A", scene =>
        {
            // Switch is added first, so its OnFrame asks for B before Old has had its turn. A load
            // that took effect at once would lose "old:frame".
            scene.Add("Switch").AddComponent<Loader>(l => l.Next = "B");
            scene.Add("Old").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "old"; });
            scene.Add("Kept").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "kept"; });
        });
        runtime.Scenes.Register("B", scene => scene.Add("New"));
        runtime.LoadSceneNow("A");
        // Must come before the Step below, as that frame ends with the load that clears scene A.
        runtime.KeepAcrossLoads(runtime.Find("Kept")!);

        driver.Step();
        // "old" still ran this frame: the load waited for the end of it.
        Assert.Contains("old:frame", calls);
        Assert.Equal("B", runtime.SceneName);
        Assert.Null(runtime.Find("Old"));
        Assert.NotNull(runtime.Find("New"));
        Assert.NotNull(runtime.Find("Kept"));
        Assert.Contains("old:destroyed", calls);
        Assert.DoesNotContain("kept:destroyed", calls);

        calls.Clear();
        driver.Step();
        // A kept component simply carries on: it is not created, enabled or started a second time
        // in the new scene.
        Assert.Equal(["kept:frame"], calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var calls = new List<string>();
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var parent = scene.Add("Parent");
            new SceneObject("Child", parent).AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "child"; });
        });
        driver.Runtime.LoadSceneNow("A");
        var parentObject = driver.Runtime.Find("Parent")!;
        var child = driver.Runtime.Find("Child")!;
        parentObject.Destroy();
        // Destroy only marks the object, so until the frame ends the child can still be found.
        Assert.NotNull(driver.Runtime.Find("Child"));
        driver.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(driver.Runtime.Find("Parent"));
        // Frame and started calls are filtered out, so the test leaves open whether a doomed
        // object still gets them. What it fixes is that the child is disabled before it is
        // destroyed, though only its parent was named.
        Assert.Equal(["child:created", "child:enabled", "child:disabled", "child:destroyed"], calls.Where(c => !c.EndsWith("frame") && !c.EndsWith("started")));
    }

    [Fact]
    public void Find_sees_shown_objects_only_while_paths_and_tags_follow_the_tree()
    {
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var root = scene.Add("Canvas");
            for (var i = 0; i < 3; i++)
                new SceneObject($"[{i}]", root) { Tag = "Position" };
            root.Children[1].Hide();
        });
        driver.Runtime.LoadSceneNow("A");
        // The middle child is hidden, so a search by name misses it, while its full path still
        // reaches it. The tag search skips it too, leaving [0] and [2].
        Assert.Null(driver.Runtime.Find("[1]"));
        Assert.NotNull(driver.Runtime.FindByPath("Canvas/[1]"));
        Assert.Equal(["[0]", "[2]"], driver.Runtime.FindAllWithTag("Position").Select(o => o.Name));
    }

    [Fact]
    public void A_copy_keeps_its_local_placement_and_points_references_inside_the_copy_at_the_copies()
    {
        var driver = HeadlessDriver.Create();
        var outside = new SceneObject("Outside");
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var parent = scene.Add("Parent");
            var original = new SceneObject("Original", parent);
            original.Placement.AnchoredPosition = new(10, 20);
            original.Placement.Rotation = 45;
            var picture = original.AddComponent<Image>();
            picture.FillAmount = 0.25f;
            var pointer = original.AddComponent<Pointer>();
            pointer.Picture = picture;
            pointer.Target = outside;
            // The delegate's target is the original component. Copied as it stands, the copy's
            // handler would still call into the original.
            pointer.Handler = pointer.Handle;
        });
        driver.Runtime.LoadSceneNow("A");
        var original = driver.Runtime.Find("Original")!;

        // Copied under the same parent, so the two are siblings, and no Step follows: the
        // references and the active state must be right as soon as CopyUnder returns.
        var copy = original.CopyUnder(original.Parent);

        Assert.Equal(original.Parent, copy.Parent);
        Assert.Equal(new System.Numerics.Vector2(10, 20), copy.Placement.AnchoredPosition);
        Assert.Equal(45, copy.Placement.Rotation);
        var copiedPointer = copy.GetComponent<Pointer>()!;
        Assert.Same(copy.GetComponent<Image>(), copiedPointer.Picture);
        Assert.Equal(0.25f, copiedPointer.Picture!.FillAmount);
        // Outside is not part of what was copied, so the copy shares it with the original and gets
        // no duplicate.
        Assert.Same(outside, copiedPointer.Target);
        Assert.Same(copiedPointer, copiedPointer.Handler!.Target);
        Assert.True(copiedPointer.IsActive);
        Assert.NotSame(original.GetComponent<Image>(), copiedPointer.Picture);
    }

    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' is not registered.")]
    [InlineData("Broken", "Scene 'Broken' could not be built: System.InvalidOperationException: no sprite")]
    public void A_scene_that_cannot_be_loaded_is_logged_and_the_current_scene_stays(string scene, string logged)
    {
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", s => s.Add("Here"));
        driver.Runtime.Scenes.Register("Broken", s =>
        {
            // Added before the throw, so the failed build leaves an object behind that must not
            // turn up in the running scene.
            s.Add("Half");
            throw new InvalidOperationException("no sprite");
        });
        driver.Runtime.LoadSceneNow("A");
        using var log = new LogRecorder(driver.Runtime.Log);

        driver.Runtime.Scenes.Load(scene);
        // Load only files a request, so the failure shows up during a frame and not as an
        // exception here. The second frame shows that the old scene keeps running afterwards.
        driver.Step(2);

        Assert.Equal("A", driver.Runtime.SceneName);
        Assert.NotNull(driver.Runtime.Find("Here"));
        Assert.Null(driver.Runtime.Find("Half"));
        // Matched by its start only, because the exception's text goes on with a stack trace.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(logged));
    }

    [Fact]
    public async Task Posted_callbacks_run_on_the_frame_thread()
    {
        var driver = HeadlessDriver.Create();
        // A plain list is enough although four tasks post to it: the adds run inside Step, one
        // after another on a single thread.
        var seen = new List<(int Value, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => Task.Run(() => driver.Runtime.Post(() => seen.Add((t, Environment.CurrentManagedThreadId))))).ToArray();
        await Task.WhenAll(threads);
        // All four posts are complete here, yet nothing has run, so Post queues the callback and
        // never calls it on the posting thread.
        Assert.Empty(seen);
        driver.Step();
        Assert.Equal(4, seen.Count);
        // There is no await between Step and this check, so the current thread is still the one
        // that ran the frame.
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
    }
}
