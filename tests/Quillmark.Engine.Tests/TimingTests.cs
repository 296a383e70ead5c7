/*
 * Tests routines, named timers and tweens by stepping a headless runtime with a fixed frame
 * length, so that each expected moment can be counted in frames. Start builds a scene with one
 * Host component, which owns the routines and timers, and its placement is what the tweens move.
 * Marks is the usual routine body: it logs a line, waits once and logs another, so the log shows
 * how far it has come. Failures, hiding and destroying are covered as well as normal endings.
 */
using System.Collections;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Timing;

namespace Quillmark.Engine.Tests;

public class TimingTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Wraps the runtime of a default driver in a second driver, so that a test can choose its own
    /// frame length.
    /// </summary>
    private static (HeadlessDriver Driver, Host Host) Start(float frameSeconds = 0.1f)
    {
        var driver = new HeadlessDriver(HeadlessDriver.Create().Runtime, frameSeconds);
        driver.Runtime.Scenes.Register("S", scene => scene.Add("Host").AddComponent<Host>());
        driver.Runtime.LoadSceneNow("S");
        return (driver, driver.Runtime.Find("Host")!.GetComponent<Host>()!);
    }

    /// <summary>
    /// The wait comes as a function and is made when the routine reaches it, not when the test data
    /// is built.
    /// </summary>
    private static IEnumerator Marks(List<string> log, Func<object?> wait, string label)
    {
        log.Add(label + " begins");
        yield return wait();
        log.Add(label + " resumes");
    }

    /// <summary>
    /// For 0.35 s, three frames reach only 0.3 s, so the fourth, at 0.4 s, is the first to resume
    /// the routine.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        // How many 0.1 s frames pass before the routine resumes.
        { "next frame (null)", () => null, 1 },
        { "next frame", () => Wait.NextFrame, 1 },
        { "seconds", () => Wait.Seconds(0.35f), 4 },
        { "zero seconds still waits a frame", () => Wait.Seconds(0f), 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_after_the_wait(string name, Func<object?> wait, int frames)
    {
        var (driver, host) = Start();
        var log = new List<string>();
        host.StartRoutine(Marks(log, wait, name));
        Assert.Equal([name + " begins"], log);
        // Stops one frame short to show that the routine does not resume early. With a count of 1
        // this steps no frames.
        driver.Step(frames - 1);
        Assert.Single(log);
        driver.Step();
        Assert.Equal([name + " begins", name + " resumes"], log);
    }

    [Fact]
    public void Real_seconds_follow_the_real_clock_not_the_game_clock()
    {
        var (driver, host) = Start();
        var log = new List<string>();
        host.StartRoutine(Marks(log, () => Wait.RealSeconds(1f), "real"));
        // Three frames add 1.2 s of real time but only 0.3 s of game time, so the one-second wait
        // can end only by the real clock.
        for (var i = 0; i < 3; i++)
            driver.Runtime.RunFrame(0.1f, realDeltaSeconds: 0.4f);
        Assert.Equal(2, log.Count);
        Assert.True(driver.Runtime.Clock.Time < 1.0);
    }

    [Fact]
    public void Until_and_while_check_their_condition_every_frame()
    {
        var (driver, host) = Start();
        var log = new List<string>();
        var open = false;
        host.StartRoutine(Marks(log, () => Wait.Until(() => open), "until"));
        // Waiting while closed is the same as waiting until open, so both resume in the same
        // frame, in the order they were started.
        host.StartRoutine(Marks(log, () => Wait.While(() => !open), "while"));
        driver.Step(5);
        Assert.Equal(2, log.Count);
        open = true;
        driver.Step();
        Assert.Equal(["until begins", "while begins", "until resumes", "while resumes"], log);
    }

    [Fact]
    public void A_nested_routine_finishes_before_its_parent_resumes()
    {
        var (driver, host) = Start();
        var log = new List<string>();
        IEnumerator Parent()
        {
            log.Add("parent");
            yield return Marks(log, () => Wait.Seconds(0.2f), "child");
            log.Add("parent again");
        }
        host.StartRoutine(Parent());
        driver.Step(1);
        Assert.Equal(["parent", "child begins"], log);
        driver.Step(1);
        // The parent resumes in the same frame in which its child ends, with no extra frame
        // between them.
        Assert.Equal(["parent", "child begins", "child resumes", "parent again"], log);
    }

    [Fact]
    public void Routines_end_with_a_hidden_object()
    {
        var (driver, host) = Start();
        var log = new List<string>();
        var routine = host.StartRoutine(Marks(log, () => Wait.Seconds(0.5f), "hidden"));
        host.Owner.Hide();
        driver.Step(10);
        Assert.False(routine.IsRunning);
        Assert.Single(log);
    }

    public static TheoryData<string, Func<IEnumerator>> Failures => new()
    {
        { "its body throws", FailsInBody },
        { "the condition it waits on throws", FailsInCondition },
    };

    private static IEnumerator FailsInBody()
    {
        // Lets the routine get past its start, so the throw happens in a later frame and not
        // inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator FailsInCondition()
    {
        // Here the error comes from the condition being checked, not from the body of the routine.
        yield return Wait.Until(() => throw new InvalidOperationException("boom"));
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_routine_is_logged_and_stopped_and_the_others_go_on(string failure, Func<IEnumerator> body)
    {
        var (driver, host) = Start();
        using var logged = new LogRecorder(driver.Runtime.Log);
        var log = new List<string>();
        var failing = host.StartRoutine(body());
        // Started after the failing routine, so it would miss its turn if the error broke off the
        // pass over the routines.
        var healthy = host.StartRoutine(Marks(log, () => Wait.Seconds(0.2f), "healthy"));

        driver.Step(3);

        Assert.False(failing.IsRunning, failure);
        Assert.Contains(logged.Messages(LogLevel.Error), m => m.Contains("boom"));
        Assert.False(healthy.IsRunning);
        Assert.Equal(["healthy begins", "healthy resumes"], log);
    }

    [Fact]
    public void Repeating_timers_fire_after_their_delay_then_every_interval_until_cancelled()
    {
        var (driver, host) = Start(frameSeconds: 0.25f);
        var times = new List<double>();
        host.Every("tick", () => times.Add(driver.Runtime.Clock.Time), delay: 0f, interval: 1f);
        driver.RunFor(3.1f);
        // A zero delay fires on the first frame, at 0.25. The next call comes at 1.0 and not 1.25,
        // because intervals count from the time the timer was due, so a late frame causes no
        // drift. Multiples of 0.25 are exact in binary, which allows an exact comparison.
        Assert.Equal([0.25, 1.0, 2.0, 3.0], times);
        Assert.True(host.IsScheduled("tick"));
        host.Cancel("tick");
        driver.RunFor(2f);
        Assert.Equal(4, times.Count);
        Assert.False(host.IsScheduled("tick"));
    }

    [Fact]
    public void Scheduling_a_timer_under_a_name_already_scheduled_replaces_it()
    {
        var (driver, host) = Start(frameSeconds: 0.25f);
        var calls = new List<string>();
        host.Every("tick", () => calls.Add("first"), delay: 0f, interval: 1f);
        host.Every("tick", () => calls.Add("second"), delay: 0f, interval: 1f);
        host.After("once", () => calls.Add("early"), delay: 0.5f);
        host.After("once", () => calls.Add("late"), delay: 1.5f);
        driver.RunFor(2.1f);
        // "second" fires at 0.25, 1.0 and 2.0 s, with "late" between at 1.5 s. "early" would have
        // been due at 0.5 s but was replaced.
        Assert.Equal(["second", "second", "late", "second"], calls);
    }

    [Fact]
    public void Timers_and_tweens_end_with_their_owner()
    {
        var (driver, host) = Start();
        var calls = 0;
        host.Every("tick", () => calls++, 0.5f, 0.5f);
        var completed = false;
        driver.Runtime.Tweens.MoveLocalX(host.Placement, 100f, 1f).OnComplete(() => completed = true);
        host.Owner.Destroy();
        // Two seconds would be enough for several ticks and for the whole tween, had the owner
        // lived.
        driver.RunFor(2f);
        Assert.Equal(0, calls);
        Assert.False(completed);
    }

    [Fact]
    public void A_tween_waits_its_delay_takes_its_start_value_then_and_completes_once()
    {
        var (driver, host) = Start();
        var completions = 0;
        driver.Runtime.Tweens.MoveLocalX(host.Placement, 100f, 1f).SetDelay(0.5f).OnComplete(() => completions++);
        driver.Step(2);
        Assert.Equal(0f, host.Placement.AnchoredPosition.X);
        host.Placement.AnchoredPosition = new(-100f, 0f); // the move starts from here
        driver.Step(3); // 0.5 s in, the move begins
        Assert.Equal(-100f, host.Placement.AnchoredPosition.X, 3);
        driver.Step(5); // half way
        // At 1.0 s, half of the one-second move is done: -100 + 200 × 0.5 = 0. Had the start value
        // been taken when the tween was made, this would be 50.
        Assert.Equal(0f, host.Placement.AnchoredPosition.X, 3);
        // The move ends at 1.5 s and these frames run on to 2.0 s, so a second completion or an
        // overshoot would show.
        driver.Step(10);
        Assert.Equal(100f, host.Placement.AnchoredPosition.X, 3);
        Assert.Equal(1, completions);
    }
}
