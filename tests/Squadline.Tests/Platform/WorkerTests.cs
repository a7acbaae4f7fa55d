/*
 * Drives a helper thread through its whole life: started, run, woken while busy, failed and
 * stopped. Begin asks for one run and End waits until the worker is idle, so the tests may read
 * what the work left behind as soon as End returns. Wake also asks for a run but may be called
 * while one is under way, where Begin throws.
 */
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>
/// The helper threads' one loop: woken, it runs its work on its own named thread; waited for, it
/// hands back what the work threw; stopped, its thread ends. Each step waits on an event the work
/// or the worker sets, never on a time.
/// </summary>
public class WorkerTests
{
    [Fact]
    public void Each_begin_runs_the_work_once_on_its_own_named_thread_and_end_waits_for_it()
    {
        // A plain list is enough, since the worker adds to it only between Begin and End and the
        // test reads it outside that span.
        var threads = new List<Thread>();
        var worker = new Worker("test helper", () => threads.Add(Thread.CurrentThread));
        Assert.True(worker.IsIdle);
        worker.Start();
        Assert.True(worker.Thread.IsAlive, "started ahead of its first run");
        Assert.Empty(threads);
        for (int i = 1; i <= 3; i++)
        {
            worker.Begin();
            worker.End();
            Assert.Equal(i, threads.Count);
        }
        Assert.All(threads, t => Assert.Same(worker.Thread, t));
        Assert.Equal("test helper", worker.Thread.Name);
        Assert.True(worker.Thread.IsBackground, "a helper never holds the process open");
        worker.Dispose();
        Assert.False(worker.Thread.IsAlive);
    }

    [Fact]
    public void Wakes_while_a_run_is_under_way_make_one_more_run_after_it()
    {
        int runs = 0;
        using var entered = new SemaphoreSlim(0);
        // Once set it stays set, so the second run passes straight through. Both events are
        // declared before the worker and so are disposed after it.
        using var release = new ManualResetEventSlim(false);
        using var worker = new Worker("test writer", () =>
        {
            Interlocked.Increment(ref runs);
            entered.Release();
            release.Wait();
        });
        Assert.True(worker.Wake());
        // Without this wait the wakes below might arrive before the first run had begun, and the
        // count would depend on luck.
        entered.Wait();
        Assert.False(worker.IsIdle);
        Assert.Throws<InvalidOperationException>(() => worker.Begin());
        for (int i = 0; i < 5; i++) Assert.True(worker.Wake());
        release.Set();
        worker.End();
        // The first wake makes one run, and the five that came during it fold into one more.
        Assert.Equal(2, runs);
        Assert.True(worker.IsIdle);
    }

    [Fact]
    public void A_failed_run_is_thrown_by_end_as_thrown_and_the_worker_runs_again()
    {
        bool fail = true;
        int runs = 0;
        using var worker = new Worker("test fill", () =>
        {
            runs++;
            if (fail) throw new FormatException("bad shape");
        });
        worker.Begin();
        var thrown = Assert.Throws<FormatException>(() => worker.End());
        Assert.Equal("bad shape", thrown.Message);
        worker.End(); // thrown once
        fail = false;
        worker.Begin();
        worker.End();
        // The failed run counts too: it ran up to its throw, and the worker's thread lived on to
        // do the second.
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_stopped_worker_ends_its_thread_and_takes_no_more_work()
    {
        var never = new Worker("never woken", () => { });
        never.Dispose();
        Assert.True(never.Thread.ThreadState.HasFlag(ThreadState.Unstarted), "a worker never woken never starts a thread");

        int runs = 0;
        var worker = new Worker("stopped", () => runs++);
        worker.Begin();
        worker.End();
        Assert.True(worker.Stop(Timeout.InfiniteTimeSpan));
        Assert.False(worker.Thread.IsAlive);
        Assert.False(worker.Wake());
        Assert.Throws<ObjectDisposedException>(() => worker.Begin());
        // Disposing after a stop must be harmless and must not run the work again.
        worker.Dispose();
        Assert.Equal(1, runs);
    }
}
