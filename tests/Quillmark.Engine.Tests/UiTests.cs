/*
 * Exercises the UI components by running a scene without a window and checking what a user would
 * see or cause. Most tests build their objects under a canvas through Scene, which loads the scene
 * and steps one frame, then queue input or advance time on the returned driver and read positions,
 * click lists or text events. Queued taps act only when a frame runs, so a step has to come
 * between input and assertion. AddButton feeds a click list owned by the test, which makes the
 * order of clicks checkable. A few property tests need no scene and use a bare SceneObject.
 */
using System.Numerics;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Reads RectSize inside the hook itself, so a recorded entry also shows that the new size is
    /// already in place when the hook runs.
    /// </summary>
    private sealed class SizeWatcher : Component
    {
        public List<Vector2> Sizes = new();
        protected internal override void OnPlacementSizeChanged() => Sizes.Add(Placement.RectSize);
    }

    /// <summary>
    /// The build action has run and one frame has passed by the time this returns, so variables
    /// captured in the action are set and the first layout is done. The default 1080x1920 equals
    /// the canvas reference size, so one canvas unit is one pixel unless a test asks for another
    /// screen.
    /// </summary>
    private static HeadlessDriver Scene(Action<SceneObject> build, int width = 1080, int height = 1920)
    {
        var driver = HeadlessDriver.Create(width, height);
        driver.Runtime.Scenes.Register("S", scene =>
        {
            var canvas = scene.Add("Canvas");
            canvas.AddComponent<Canvas>();
            build(canvas);
        });
        driver.Runtime.LoadSceneNow("S");
        driver.Step();
        return driver;
    }

    /// <summary>
    /// Makes a 200x200 button, reaching 100 units to either side of its position. The Image is what
    /// a tap hits; the Button only reacts. The name is recorded by the first Clicked handler, so
    /// handlers that a test adds later run after the recording.
    /// </summary>
    private static (SceneObject Obj, Button Button, List<string> Clicks) AddButton(SceneObject parent, string name, Vector2 position, List<string> clicks)
    {
        var obj = new SceneObject(name, parent);
        obj.Placement.Size = new Vector2(200, 200);
        obj.Placement.AnchoredPosition = position;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Clicked += () => clicks.Add(name);
        return (obj, button, clicks);
    }

    /// <summary>
    /// The leading text goes only into the failure message. The hidden case keeps the button
    /// interactable, so hiding alone must account for the tap passing through.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Overlaps => new()
    {
        // top button shown?, top interactable?, which buttons get the tap
        { "the topmost interactable button takes the tap", true, true, ["top"] },
        { "a non-interactable button on top catches the tap and nothing acts", true, false, [] },
        { "a hidden button on top lets the tap through", false, true, ["bottom"] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_tap_goes_to_the_topmost_shown_target_only(string rule, bool topShown, bool topInteractable, string[] expected)
    {
        var clicks = new List<string>();
        var driver = Scene(canvas =>
        {
            AddButton(canvas, "bottom", Vector2.Zero, clicks);
            // Added after the bottom button, so it lies above it. It covers -50 to 150 on both
            // axes and the bottom one -100 to 100, which puts the tap at (10, 10) inside both.
            var (obj, button, _) = AddButton(canvas, "top", new Vector2(50, 50), clicks);
            button.Interactable = topInteractable;
            obj.SetShown(topShown);
        });
        driver.Runtime.Input.Tap(driver.Runtime.WorldToScreen(new Vector2(10, 10)));
        driver.Step();
        Assert.True(expected.SequenceEqual(clicks), $"{rule}: got [{string.Join(", ", clicks)}]");
    }

    [Fact]
    public void A_tap_on_a_child_graphic_reaches_the_button_above_it_and_a_text_does_not_catch_taps()
    {
        var clicks = new List<string>();
        var driver = Scene(canvas =>
        {
            var (cell, _, _) = AddButton(canvas, "cell", Vector2.Zero, clicks);
            // Without its own Image the cell has nothing to hit, so a click can reach its button
            // only by way of the child graphic.
            cell.RemoveComponent(cell.GetComponent<Image>()!);
            var mark = new SceneObject("mark", cell);
            mark.Placement.Stretch();
            mark.AddComponent<Image>().Color = Color.Clear; // invisible still catches taps
            // A later sibling of the cell and twice its width and height, so the label covers it
            // completely; if text caught taps, the click list would stay empty.
            var label = new SceneObject("label", canvas);
            label.Placement.Size = new Vector2(400, 400);
            label.AddComponent<Text>().Value = "over the cell";
        });
        driver.Tap(driver.Runtime.FindByPath("Canvas/cell")!);
        Assert.Equal(["cell"], clicks);
    }

    /// <summary>
    /// Both taps are queued before the single step, so they are handled in one frame and the
    /// exception from the first must not keep the second from its button.
    /// </summary>
    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var clicks = new List<string>();
        var driver = Scene(canvas =>
        {
            // The throwing handler comes second on this button, which is why "failing" still
            // appears among the clicks.
            AddButton(canvas, "failing", new Vector2(-300, 0), clicks).Button.Clicked += () => throw new InvalidOperationException("boom");
            AddButton(canvas, "other", new Vector2(300, 0), clicks);
        });
        using var logged = new LogRecorder(driver.Runtime.Log);
        var runtime = driver.Runtime;
        runtime.Input.Tap(runtime.WorldToScreen(new Vector2(-300, 0)));
        runtime.Input.Tap(runtime.WorldToScreen(new Vector2(300, 0)));

        driver.Step();

        Assert.Equal(["failing", "other"], clicks);
        Assert.Contains(logged.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void A_tap_outside_every_target_does_nothing_and_a_press_released_elsewhere_is_no_click()
    {
        var clicks = new List<string>();
        var driver = Scene(canvas => AddButton(canvas, "b", Vector2.Zero, clicks));
        var runtime = driver.Runtime;
        // Screen pixels, not world units: the button covers 440 to 640 across the middle of the
        // screen, so (5, 5) near a corner misses it.
        runtime.Input.Tap(new Vector2(5, 5));
        runtime.Input.PointerPressed(runtime.WorldToScreen(Vector2.Zero));
        // The press lands on the button, but the release is 400 units to the side, well past the
        // edge at 100.
        runtime.Input.PointerReleased(runtime.WorldToScreen(new Vector2(400, 0)));
        driver.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Typing_goes_to_the_tapped_field_and_keys_edit_and_submit_it()
    {
        var changes = new List<string>();
        var submitted = new List<string>();
        var driver = Scene(canvas =>
        {
            var obj = new SceneObject("field", canvas);
            obj.Placement.Size = new Vector2(600, 100);
            obj.AddComponent<Image>();
            var field = obj.AddComponent<TextField>();
            // With "abc" held, typing "defg" leaves room for two characters, giving "abcde" in a
            // single change event. Backspace then makes "abcd", which Enter submits.
            field.CharacterLimit = 5;
            field.ValueChanged += changes.Add;
            field.Submitted += submitted.Add;
        });
        driver.Type("ignored: nothing has focus");
        driver.Tap("Canvas/field");
        driver.Type("abc");
        driver.Type("defg");
        driver.Press(Key.Backspace);
        driver.Press(Key.Enter);
        // One more character would fit within the limit of 5, so the missing fourth change shows
        // that the field stopped taking text after Enter.
        driver.Type("x");
        Assert.Equal(["abc", "abcde", "abcd"], changes);
        Assert.Equal(["abcd"], submitted);
    }

    [Fact]
    public void Tab_moves_focus_through_interactable_buttons_and_enter_presses_the_focused_one()
    {
        var clicks = new List<string>();
        var driver = Scene(canvas =>
        {
            AddButton(canvas, "first", new Vector2(0, 300), clicks);
            // Lies between the other two both in order of creation and on screen, so the second
            // Tab has to skip it whichever order is followed.
            AddButton(canvas, "locked", new Vector2(0, 0), clicks).Button.Interactable = false;
            AddButton(canvas, "second", new Vector2(0, -300), clicks);
        });
        driver.Press(Key.Tab);
        driver.Press(Key.Tab);
        driver.Press(Key.Enter);
        Assert.Equal(["second"], clicks);
    }

    /// <summary>
    /// NaN needs a case of its own because Math.Clamp hands it back unchanged; here it has to end
    /// up as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_held_between_zero_and_one(float given, float held)
    {
        var image = new SceneObject("i").AddComponent<Image>();
        image.FillAmount = given;
        Assert.Equal(held, image.FillAmount);
    }

    /// <summary>
    /// Follows one point through the placement rules. The parent's top-right corner is at (200,
    /// 100) from its centre, and the child's pivot sits 10 in from it, at (190, 90). At half scale
    /// that gives the world position (95, 45).
    /// </summary>
    [Fact]
    public void Anchors_pivot_and_size_place_a_rectangle_inside_its_parent()
    {
        SceneObject? panel = null, corner = null;
        Scene(canvas =>
        {
            panel = new SceneObject("panel", canvas);
            panel.Placement.Size = new Vector2(400, 200);
            corner = new SceneObject("corner", panel);
            corner.Placement.AnchorMin = new Vector2(1, 1);
            corner.Placement.AnchorMax = new Vector2(1, 1);
            corner.Placement.Pivot = new Vector2(1, 1);
            corner.Placement.Size = new Vector2(50, 20);
            corner.Placement.AnchoredPosition = new Vector2(-10, -10);
        }, width: 540, height: 960);
        // 540x960 shows the 1080x1920 reference at half scale: world units are screen pixels.
        Assert.Equal(new Vector2(95, 45), corner!.Placement.WorldPosition, new Vector2Comparer());
        // RectSize stays in canvas units and is not halved with the screen scale.
        Assert.Equal(new Vector2(400, 200), panel!.Placement.RectSize);

        // Setting the world position works backwards to the anchored one: the centre is (-200,
        // -100) away from the anchor at the parent's corner.
        corner.Placement.WorldPosition = new Vector2(0, 0);
        Assert.Equal(new Vector2(-200, -100), corner.Placement.AnchoredPosition, new Vector2Comparer());

        corner.Placement.AnchoredPosition = new Vector2(-10, -10);
        panel.Placement.Rotation = 90; // counter-clockwise: the top-right corner swings to the top-left
        // A quarter turn takes (190, 90) to (-90, 190), and half scale makes that (-45, 95).
        Assert.Equal(new Vector2(-45, 95), corner.Placement.WorldPosition, new Vector2Comparer());
    }

    /// <summary>
    /// On a stretched rectangle Size is the difference from the parent, so an inset of 9 on every
    /// side gives -9 - 9 = -18. The intermediate shift after setting OffsetMin alone is cancelled
    /// by OffsetMax, leaving the position at zero.
    /// </summary>
    [Fact]
    public void Offsets_move_the_corners_of_a_stretched_rectangle()
    {
        var obj = new SceneObject("o");
        obj.Placement.Stretch();
        obj.Placement.OffsetMin = new Vector2(9, 9);
        obj.Placement.OffsetMax = new Vector2(-9, -9);
        Assert.Equal(new Vector2(-18, -18), obj.Placement.Size);
        Assert.Equal(Vector2.Zero, obj.Placement.AnchoredPosition);
    }

    [Fact]
    public void The_size_changed_hook_runs_when_first_laid_out_and_when_the_screen_changes_shape()
    {
        SizeWatcher? watcher = null;
        var driver = Scene(canvas =>
        {
            var full = new SceneObject("full", canvas);
            full.Placement.Stretch();
            watcher = full.AddComponent<SizeWatcher>();
        });
        // Three further frames with an unchanged layout must add no entry: the hook reports
        // changes, not frames.
        driver.Step(3);
        Assert.Single(watcher!.Sizes);
        driver.Runtime.SetScreenSize(1920, 1080);
        driver.Step();
        Assert.Equal(2, watcher.Sizes.Count);
        Assert.True(watcher.Sizes[1].X > watcher.Sizes[1].Y);
    }

    /// <summary>
    /// Two shown children of 100 and one gap of 10 make a block 210 high, centred from 105 down to
    /// -105, so the child centres are at 55 and -55. If the hidden child still took up room, they
    /// would be at 110 and -110.
    /// </summary>
    [Fact]
    public void A_column_lines_up_shown_children_from_the_top_centred_with_spacing()
    {
        var driver = Scene(canvas =>
        {
            var column = new SceneObject("column", canvas);
            column.Placement.Size = new Vector2(400, 1000);
            var layout = column.AddComponent<ColumnLayout>();
            layout.Spacing = 10;
            layout.ChildAlignment = Alignment.MiddleCentre;
            // With both controls off the layout only positions the children and leaves their
            // 100x100 size alone.
            layout.ControlChildWidth = false;
            layout.ControlChildHeight = false;
            foreach (var name in new[] { "a", "hidden", "b" })
            {
                var child = new SceneObject(name, column);
                child.Placement.Size = new Vector2(100, 100);
                child.SetShown(name != "hidden");
            }
        }, width: 1080, height: 1920);
        var a = driver.Runtime.FindByPath("Canvas/column/a")!.Placement;
        var b = driver.Runtime.FindByPath("Canvas/column/b")!.Placement;
        Assert.Equal(new Vector2(0, 55), a.WorldPosition, new Vector2Comparer());
        Assert.Equal(new Vector2(0, -55), b.WorldPosition, new Vector2Comparer());
    }

    /// <summary>
    /// Both transitions share one trigger name, so the current state decides which way the panel
    /// slides. The state added first is the one it starts in, hence 800 before any trigger.
    /// </summary>
    [Fact]
    public void An_animator_follows_its_trigger_back_and_forth()
    {
        SceneObject? panel = null;
        var driver = Scene(canvas =>
        {
            panel = new SceneObject("panel", canvas);
            panel.AddComponent<Animator>()
                .AddState("closed", new Vector2(800, 0))
                .AddState("open", Vector2.Zero)
                .AddTransition("closed", "slidePanel", "open", 0.3f)
                .AddTransition("open", "slidePanel", "closed", 0.3f);
        });
        var animator = panel!.GetComponent<Animator>()!;
        Assert.Equal(800, panel.Placement.AnchoredPosition.X);
        animator.SetTrigger("slidePanel");
        // Longer than the 0.3 second transition, so the slide has ended and the exact end position
        // can be checked.
        driver.RunFor(0.5f);
        Assert.Equal("open", animator.State);
        Assert.Equal(0, panel.Placement.AnchoredPosition.X, 3);
        // A trigger that no transition names must neither throw nor get in the way of the real one
        // after it.
        animator.SetTrigger("unknown");
        animator.SetTrigger("slidePanel");
        driver.RunFor(0.5f);
        Assert.Equal(800, panel.Placement.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Allows for float rounding from scaling and rotation by treating points closer than 0.01 as
    /// equal.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Nearly equal vectors must share a hash code, which a hash of the coordinates could not
        /// promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
