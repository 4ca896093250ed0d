using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

/// <summary>The tick's own thread: one thread for every tick, the caller held until each is done, and a tick's failure the caller's.</summary>
public class TickThreadTests
{
    [Fact]
    public void Every_tick_runs_on_one_other_thread_and_is_over_when_run_returns()
    {
        using var ticks = new TickThread();
        int caller = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        long sum = 0;
        for (int i = 1; i <= 200; i++)
        {
            int n = i;
            // Slow enough that a caller not held until the end would read a sum short of it.
            ticks.Run(() => { Thread.SpinWait(2000); threads.Add(Environment.CurrentManagedThreadId); sum += n; });
            Assert.Equal((long)n * (n + 1) / 2, sum);
        }
        Assert.Single(threads);
        Assert.DoesNotContain(caller, threads);
    }

    [Fact]
    public void A_tick_that_throws_throws_on_the_caller_and_the_next_tick_still_runs()
    {
        using var ticks = new TickThread();
        var e = Assert.Throws<InvalidOperationException>(() => ticks.Run(() => throw new InvalidOperationException("the scene broke")));
        Assert.Equal("the scene broke", e.Message);
        bool ran = false;
        ticks.Run(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void What_a_tick_allocates_is_counted_and_a_stopped_thread_takes_no_more_work()
    {
        var ticks = new TickThread();
        byte[]? kept = null;
        ticks.Run(() => kept = new byte[64 * 1024]);
        Assert.NotNull(kept);
        Assert.InRange(ticks.AllocatedLastRun, 64 * 1024, 80 * 1024);
        ticks.Run(() => { });
        Assert.InRange(ticks.AllocatedLastRun, 0, 1024);
        ticks.Dispose();
        ticks.Dispose();
        Assert.Throws<ObjectDisposedException>(() => ticks.Run(() => { }));
    }
}
