/*
 * Drives routines and delayed calls through a real host, moving game time by hand with Advance or
 * Frames. Each test gets a host and an owner component from NewHost, starts iterators on the
 * owner, and then reads what they recorded: wake times, frame numbers or log lines. Together the
 * tests pin down when a wait ends, what ends or pauses a routine, and that steady waiting
 * allocates nothing.
 */
using System.Collections;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>Timed routines: periods in game time, stopping, and ending with their owner.</summary>
public class RoutineTests
{
    public sealed class Owner : Component { }

    /// <summary>
    /// The owner is assigned by the scene builder, which runs inside LoadSceneNow, so it is set
    /// only after the load. The caller must dispose the host, which the tests do through a
    /// discard-like using variable.
    /// </summary>
    private static (GameHost host, Owner owner) NewHost()
    {
        var host = new GameHost();
        Owner? owner = null;
        host.RegisterScene(0, "t", s => owner = s.CreateObject("owner").AddComponent<Owner>());
        host.LoadSceneNow(0);
        return (host, owner!);
    }

    /// <summary>
    /// Waits before it records, so the first entry comes one full period after the start. It never
    /// ends by itself; only stopping it or ending its owner does.
    /// </summary>
    private static IEnumerator Every(float seconds, GameTime time, List<double> fires)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            fires.Add(time.Now);
        }
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 50)]
    [InlineData(1.0 / 144)]
    [InlineData(0.07)]
    [InlineData(0.1)]
    public void A_periodic_routine_fires_on_the_first_frame_at_or_after_each_deadline_without_drift(double frame)
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>();
        owner.StartRoutine(Every(2.5f, host.Time, fires));

        // The extra half frame keeps the 40th deadline, at 100 s, inside the run whatever the
        // rounding, and stays well short of the 41st at 102.5 s.
        host.Advance(100.0 + frame / 2, frame);

        Assert.Equal(40, fires.Count);
        for (int k = 0; k < fires.Count; k++)
        {
            // Deadlines count from the start, not from the last wake. With 0.07 s frames a 2.5 s
            // wait takes 36 frames, or 2.52 s; restarting the count at each wake would bring the
            // 40th fire at 100.8 s, outside this range.
            double deadline = 2.5 * (k + 1);
            Assert.InRange(fires[k], deadline - 1e-6, deadline + frame + 1e-6);
        }
    }

    [Fact]
    public void A_two_and_a_half_second_routine_fires_at_2_5_then_5_then_7_5_with_sixtieth_frames()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>();
        owner.StartRoutine(Every(2.5f, host.Time, fires));
        host.Advance(8.0, 1.0 / 60);
        // A sixtieth of a second has no exact binary form, so the times are rounded before they
        // are compared.
        Assert.Equal(new[] { 2.5, 5.0, 7.5 }, fires.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void A_stopped_routine_never_fires_again_while_its_sibling_goes_on()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var stopped = new List<double>();
        var kept = new List<double>();
        var r = owner.StartRoutine(Every(1f, host.Time, stopped));
        owner.StartRoutine(Every(1f, host.Time, kept));

        host.Advance(1.5);
        // Stopped at 1.5 s, after the fire at 1 s and before the one due at 2 s. The clock then
        // runs on to 6.5 s, which gives the sibling its six fires.
        owner.StopRoutine(r);
        host.Advance(5);

        Assert.Single(stopped);
        Assert.False(r.IsRunning);
        Assert.Equal(6, kept.Count);
    }

    /// <summary>
    /// Each row pairs a label, used as the assertion message, with one way to end the owner's
    /// routines. The last row reloads the same scene, whose builder makes a new owner, so the old
    /// routines must not carry over to it.
    /// </summary>
    public static IEnumerable<object[]> Endings() => new[]
    {
        new object[] { "destroy the object", (Action<GameHost, Owner>)((_, o) => o.Object.Destroy()) },
        new object[] { "remove the component", (Action<GameHost, Owner>)((h, o) => h.Scene.RemoveComponent(o)) },
        new object[] { "stop all", (Action<GameHost, Owner>)((_, o) => o.StopAllRoutines()) },
        new object[] { "load another scene", (Action<GameHost, Owner>)((h, _) => h.LoadScene(0)) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_and_delayed_calls_end_with_their_owner(string how, Action<GameHost, Owner> end)
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>();
        bool called = false;
        owner.StartRoutine(Every(1f, host.Time, fires));
        owner.CallAfter(2f, () => called = true);

        // At 1.5 s the routine has fired once and the delayed call is still pending until 2 s, so
        // the ending has both a repeating wait and a single call to cancel.
        host.Advance(1.5);
        end(host, owner);
        host.Advance(5);

        Assert.True(fires.Count == 1, how);
        Assert.False(called, how);
        // Silence alone could mean routines parked forever; a count of zero shows that they were
        // released.
        Assert.Equal(0, host.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_of_a_disabled_owner_waits_and_resumes_once_the_owner_is_enabled_again()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>();
        owner.StartRoutine(Every(1f, host.Time, fires));

        owner.Enabled = false;
        host.Advance(3);
        Assert.Empty(fires);
        owner.Enabled = true;
        // Three periods passed while the owner was disabled, yet the first enabled frame brings
        // one wake, not three to catch up.
        host.Frames(1);
        Assert.Single(fires);
    }

    [Fact]
    public void Several_instances_of_one_routine_run_side_by_side()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>[3];
        // Periods of 0.5, 1 and 1.5 s give 6, 3 and 2 fires by 3 s; the 0.01 s added to the run is
        // a margin for the deadlines that fall exactly there.
        for (int i = 0; i < fires.Length; i++) owner.StartRoutine(Every(0.5f * (i + 1), host.Time, fires[i] = new()));
        host.Advance(3.01);
        Assert.Equal(new[] { 6, 3, 2 }, fires.Select(f => f.Count));
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0f)]
    public void A_wait_shorter_than_a_frame_resumes_the_routine_once_per_frame(float wait)
    {
        // A camera flight of 51 short steps must take 51 frames, not finish in a few.
        var (host, owner) = NewHost();
        using var _ = host;
        var frames = new List<long>();
        owner.StartRoutine(Flight());
        host.Frames(10, 1.0 / 60);
        // Sixteen waits of 0.001 s would fit into one frame of a sixtieth, so deadlines alone
        // would let the loop race ahead; one entry per frame number shows that each wait costs a
        // frame.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), frames);

        IEnumerator Flight()
        {
            for (int i = 0; i < 51; i++) { yield return Wait.Seconds(wait); frames.Add(host.Time.Frame); }
        }
    }

    /// <summary>
    /// Passes through each kind of pause in turn, noting the frame it resumes in, and ends by
    /// throwing so that the test can watch a fault.
    /// </summary>
    private static IEnumerator Steps(List<string> log, GameTime time, Func<bool> gate)
    {
        log.Add($"begin {time.Frame}");
        yield return Wait.NextFrame;
        log.Add($"next {time.Frame}");
        yield return null;
        log.Add($"null {time.Frame}");
        yield return Wait.Until(gate);
        log.Add($"until {time.Frame}");
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_each_frame_or_on_its_condition_and_a_fault_only_ends_it()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var log = new List<string>();
        bool open = false;
        var r = owner.StartRoutine(Steps(log, host.Time, () => open));
        Assert.Equal(new[] { "begin 0" }, log);

        host.Frames(5);
        // The gate opens after frame 5, so frame 6 is the first to find it true. The routine
        // throws in that same resume, and the frame after it shows that the host keeps running.
        open = true;
        host.Frames(2);

        Assert.Equal(new[] { "begin 0", "next 1", "null 2", "until 6" }, log);
        Assert.False(r.IsRunning);
        Assert.Contains(host.Log.History, l => l.Contains("boom"));
    }

    private sealed class Request : IAwaitable { public bool IsDone { get; set; } }

    [Fact]
    public void A_routine_can_wait_on_anything_that_reports_done()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var request = new Request();
        bool after = false;
        owner.StartRoutine(WaitFor(request, () => after = true));
        host.Frames(3);
        Assert.False(after);
        // The request has no event to raise, so the routine can only learn of this by the property
        // being read again in a later frame.
        request.IsDone = true;
        host.Frames(1);
        Assert.True(after);

        static IEnumerator WaitFor(Request r, Action then) { yield return r; then(); }
    }

    /// <summary>
    /// A zero, negative or NaN delay counts as already due and fires within the short advance
    /// instead of being lost or throwing.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.99, false)]
    [InlineData(2f, 2.0, true)]
    [InlineData(0f, 0.02, true)]
    [InlineData(-1f, 0.02, true)]
    [InlineData(float.NaN, 0.02, true)]
    public void Call_after_runs_once_when_its_game_time_has_passed(float delay, double advance, bool expected)
    {
        var (host, owner) = NewHost();
        using var _ = host;
        int calls = 0;
        owner.CallAfter(delay, () => calls++);
        host.Advance(advance);
        Assert.Equal(expected ? 1 : 0, calls);
        // The longer second advance lets the 1.99 s case reach its deadline and would expose a
        // repeated call in the others.
        host.Advance(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Routines_that_wake_and_wait_again_every_frame_allocate_nothing_once_warm()
    {
        var (host, owner) = NewHost();
        using var _ = host;
        var fires = new List<double>();
        // Already done, so a routine waiting on it wakes every frame and exercises that path
        // without a pause.
        var request = new Request { IsDone = true };
        // Thousands of one-off lengths first (waits drawn at random): they must not crowd the
        // lengths used over and over out of the shared waits.
        for (int i = 0; i < 10_000; i++) Wait.Seconds(1000.5f + i);
        for (int i = 0; i < 30; i++)
        {
            owner.StartRoutine(Every(0.05f, host.Time, fires));
            owner.StartRoutine(EveryFrame());
            owner.StartRoutine(OnEveryDone(request));
        }
        host.Frames(50, 1.0 / 60); // lists and queues at their working size
        // Growth of this list would be counted as an allocation. Thirty routines waking about
        // every third frame add some 1,000 entries per 100 frames, so the spare room is ample.
        fires.Capacity = fires.Count + 10_000;
        Assert.Equal(0, Allocations.LeastOf(3, () => host.Frames(100, 1.0 / 60)));
        Assert.True(fires.Count > 30 * 30, $"{fires.Count} timed wakes"); // they did run

        static IEnumerator EveryFrame() { while (true) yield return Wait.NextFrame; }
        static IEnumerator OnEveryDone(Request r) { while (true) yield return r; }
    }
}
