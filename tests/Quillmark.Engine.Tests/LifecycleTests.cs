/*
 * Pins the order of lifecycle calls for a parent and its child over a scene load and two frames.
 * Each phase runs for both objects, parent first, before the next phase begins, and the start call
 * comes once, ahead of the first frame call.
 */
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;

namespace Quillmark.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so both recorders append to one list and their relative order shows; the test
        /// clears it before loading.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";
        protected internal override void OnCreated() => Calls.Add(Label + ":created");
        protected internal override void OnEnabled() => Calls.Add(Label + ":enabled");
        protected internal override void OnStarted() => Calls.Add(Label + ":started");
        protected internal override void OnFrame() => Calls.Add(Label + ":frame");
        protected internal override void OnDisabled() => Calls.Add(Label + ":disabled");
        protected internal override void OnDestroyed() => Calls.Add(Label + ":destroyed");
    }

    [Fact]
    public void Smoke()
    {
        Recorder.Calls.Clear();
        var driver = HeadlessDriver.Create();
        driver.Runtime.Scenes.Register("A", scene =>
        {
            var root = scene.Add("Root");
            // The label is set before OnCreated runs, or the first entry would lack its "a".
            root.AddComponent<Recorder>(r => r.Label = "a");
            new SceneObject("Child", root).AddComponent<Recorder>(r => r.Label = "b");
        });
        driver.Runtime.LoadSceneNow("A");
        driver.Step(2);
        Assert.Equal(new[] { "a:created", "b:created", "a:enabled", "b:enabled", "a:started", "b:started", "a:frame", "b:frame", "a:frame", "b:frame" }, Recorder.Calls);
    }
}
