/*
 * Tests the small scene effects: a spinner, a shine sweeping across a title, a loading indicator
 * tied to a status text, and a panel toggle. Each test builds its objects in the driver's current
 * scene, sets the component's fields as it is added, and then advances frames, sixty to the
 * second. Results are read from placements and visibility, with bands instead of exact values
 * where a sweep is caught midway.
 */
using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Ui;

namespace Quillmark.Game.Tests;

public class EffectsTests
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so each one gets its own
    /// driver and an empty start for its clock and objects.
    /// </summary>
    private readonly HeadlessDriver _driver = HeadlessDriver.Create();

    private SceneObject Add(string name) => _driver.Runtime.CurrentScene.Add(name);

    /// <summary>A title with a shine standing at <paramref name="start"/>, swept by the given numbers; the shine.</summary>
    private SceneObject AddShine(Vector2 start, float offset, float seconds, float minDelay, float maxDelay)
    {
        var title = Add("Title");
        var shine = new SceneObject("Shine", title);
        shine.Placement.AnchoredPosition = start;
        title.AddComponent<ShineDtween>(s =>
        {
            s.shine = shine.Placement;
            s.offset = offset;
            // Despite its name, this field takes the duration of one sweep in seconds, so a larger
            // value makes the shine slower.
            s.speed = seconds;
            s.minDelay = minDelay;
            s.maxDelay = maxDelay;
        });
        return shine;
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(0f, 0f)]
    public void A_spinner_turns_by_its_speed_each_second_counter_clockwise_when_positive(float speed, float degreesAfterOneSecond)
    {
        var spinner = Add("Spinner");
        // Starting at 10 degrees shows that the turn is added to the angle already set and does
        // not replace it.
        spinner.Placement.Rotation = 10f;
        spinner.AddComponent<RotateObject>(r => r.speed = speed);

        _driver.Step(60);

        Assert.Equal(10f + degreesAfterOneSecond, spinner.Placement.Rotation, 0.01f);
    }

    [Fact]
    public void A_spinner_on_the_screen_turns_the_way_its_speed_says()
    {
        // A point on the spinner's right edge moves down on screen (clockwise) for a negative speed.
        var spinner = Add("Spinner");
        spinner.Placement.Size = new Vector2(100f);
        spinner.AddComponent<RotateObject>(r => r.speed = -90f);
        // A frame has to pass before the laid-out matrix is read, so that both readings come from
        // a finished layout.
        _driver.Step(1);
        var before = Vector2.Transform(new Vector2(50f, 0f), spinner.Placement.LaidOutWorldMatrix);

        // Ten frames at -90 degrees a second turn it by 15 degrees, enough to lower the point
        // clearly.
        _driver.Step(10);

        Assert.True(Vector2.Transform(new Vector2(50f, 0f), spinner.Placement.LaidOutWorldMatrix).Y < before.Y);
    }

    [Fact]
    public void The_shine_sweeps_from_where_it_stands_first_then_always_from_minus_offset_after_a_fixed_pause()
    {
        var shine = AddShine(new Vector2(30f, 5f), offset: 200f, seconds: 1f, minDelay: 2f, maxDelay: 2f);
        float X() => shine.Placement.AnchoredPosition.X;

        _driver.RunFor(1.9f);
        Assert.Equal(30f, X());
        // At 2.5 s the first sweep is about half done. It runs 170 units from 30 to 200, so the
        // shine should be near 115, and the band allows 98 to 132.
        _driver.RunFor(0.6f);
        Assert.InRange(X(), 30f + 170f * 0.4f, 30f + 170f * 0.6f);
        // By 3.1 s the sweep is over and the shine is already back at -200, where it spends the
        // whole pause.
        _driver.RunFor(0.6f);
        Assert.Equal(-200f, X());

        // The second sweep waits the same pause and starts at -offset.
        _driver.RunFor(1.8f);
        Assert.Equal(-200f, X());
        _driver.RunFor(0.7f);
        // This sweep covers the full 400 units, so the middle band runs from -40 to 40.
        Assert.InRange(X(), -200f + 400f * 0.4f, -200f + 400f * 0.6f);
        // Only X is animated; the height the shine was given stays.
        Assert.Equal(5f, shine.Placement.AnchoredPosition.Y);
    }

    [Fact]
    public void The_shine_pause_is_drawn_between_the_least_and_the_most_delay()
    {
        var shine = AddShine(Vector2.Zero, offset: 100f, seconds: 0.5f, minDelay: 1f, maxDelay: 3f);
        var starts = new List<double>();
        var last = 0f;
        // A minute of frames holds at least about 17 cycles even if each pause lasts the full 3 s,
        // well above the ten asked for below.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            _driver.Step();
            var x = shine.Placement.AnchoredPosition.X;
            // A sweep begins in the frame where X first grows from its resting place at -100. The
            // opening sweep from 0 is therefore not counted, and the small margin absorbs float
            // rounding.
            if (x > last && last <= -100f + 0.001f)
                starts.Add(_driver.Runtime.Clock.Time);
            last = x;
        }

        // The time between two starts is one pause plus the 0.5 s sweep, so starts at 4.0 and 6.5
        // mean a pause of 2.0. The margin of 0.05 s below is three frames.
        var pauses = starts.Zip(starts.Skip(1), (a, b) => b - a - 0.5).ToArray();
        Assert.True(pauses.Length > 10, $"only {pauses.Length} sweeps");
        Assert.All(pauses, p => Assert.InRange(p, 1.0 - 0.05, 3.0 + 0.05));
        Assert.True(pauses.Max() - pauses.Min() > 0.5, "the pause does not vary");
    }

    [Fact]
    public void With_reduced_motion_the_shine_rests_a_sweep_under_way_jumps_back_at_once_and_the_sweeps_resume_when_it_is_off()
    {
        var shine = AddShine(new Vector2(-200f, 0f), offset: 200f, seconds: 1f, minDelay: 0.5f, maxDelay: 0.5f);
        float X() => shine.Placement.AnchoredPosition.X;
        _driver.RunFor(1f);
        Assert.InRange(X(), -150f, 150f);

        _driver.Runtime.Display.ReducedMotion = true;
        _driver.Step();
        Assert.Equal(-200f, X());
        // Ten seconds would hold six full cycles of pause and sweep, so a shine that merely waited
        // longer would be caught.
        _driver.RunFor(10f);
        Assert.Equal(-200f, X());

        _driver.Runtime.Display.ReducedMotion = false;
        // The shine waits its 0.5 s pause anew and is then about halfway through a sweep.
        _driver.RunFor(1f);
        Assert.InRange(X(), -150f, 150f);
    }

    /// <summary>
    /// The near misses with one and three dots show that the whole text is compared, not just its
    /// beginning.
    /// </summary>
    [Theory]
    [InlineData("Initializing..", true)]
    [InlineData("Initializing...", false)]
    [InlineData("Initializing.", false)]
    [InlineData("", false)]
    [InlineData("Connected", false)]
    public void The_bluetooth_indicator_shows_exactly_while_the_status_reads_initializing(string status, bool shown)
    {
        // The indicator is first brought up by the matching text, so the rows expecting false
        // prove that it gets hidden and was not merely never shown.
        var text = Add("Status").AddComponent<Text>(t => t.Value = BluetoothRadialInitializer.InitializingStatus);
        var indicator = Add("Indicator");
        Add("Watcher").AddComponent<BluetoothRadialInitializer>(b =>
        {
            b.text = text;
            b.radialLoadingImage = indicator;
        });
        _driver.Step();
        Assert.True(indicator.IsShown);

        text.Value = status;
        _driver.Step();

        Assert.Equal(shown, indicator.IsShown);
    }

    [Fact]
    public void The_panel_toggle_flips_its_own_panel_from_a_button_elsewhere()
    {
        // The toggle sits on the panel it hides, yet the second press must still reach it. That
        // works because the button lives outside the panel and calls the handler directly.
        var panel = Add("Panel");
        var toggle = panel.AddComponent<ToggleBluetoothPanel>();
        var button = Add("Button").AddComponent<Button>();
        button.Clicked += toggle.OnBtnClick;

        button.Press();
        Assert.False(panel.IsShown);
        button.Press();
        Assert.True(panel.IsShown);
    }
}
