/*
 * Checks how BackgroundJobs runs work off the frame loop: its limit on concurrent jobs, its
 * handling of exceptions, and how engine frames wait for results. Jobs are held open with a gate
 * event, so the tests can look at them while they run. WaitFor bridges the two sides, as an engine
 * task that yields a job and resumes in a frame once it is done.
 */
using System.Collections;
using Lumen.Tests.Support;

namespace Lumen.Tests.Jobs;

public sealed class BackgroundJobsTests : IDisposable
{
    /// <summary>
    /// An upper limit on waiting, so that a broken scheduler fails a test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void At_most_eight_run_at_once_and_the_rest_wait_their_turn()
    {
        var jobs = BackgroundJobs.For(_engine);
        using var gate = new ManualResetEventSlim(false);
        var running = 0;
        var peak = 0;
        // Reaches zero once a full set of jobs is inside the gate, which makes the state counts
        // below stable.
        var started = new CountdownEvent(BackgroundJobs.MaxConcurrent);
        var handles = Enumerable.Range(0, 12).Select(_ => jobs.Run(() =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref peak, now);
            // The four late jobs find the countdown at zero, where another Signal would throw and
            // turn up as a job error.
            if (!started.IsSet) started.Signal();
            gate.Wait(Bound);
            Interlocked.Decrement(ref running);
        })).ToArray();

        Assert.True(started.Wait(Bound), "eight jobs should start");
        // Of 12 jobs, 8 run and 4 wait. No job can finish before the gate opens.
        Assert.Equal(8, handles.Count(h => h.State == BackgroundJobState.Running));
        Assert.Equal(4, handles.Count(h => h.State == BackgroundJobState.Queued));
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => handles.All(h => h.IsDone), Bound));
        // Equality shows both that the limit was reached and that the late jobs did not push past
        // it.
        Assert.Equal(BackgroundJobs.MaxConcurrent, peak);
        Assert.All(handles, h => Assert.Null(h.Error));
    }

    [Fact]
    public void A_failing_job_is_captured_and_logged_and_a_frame_task_sees_it_done()
    {
        using var log = new LogCapture();
        // A unique message picks this job's log line out from others that may be captured at the
        // same time.
        var marker = Guid.NewGuid().ToString("N");
        var job = BackgroundJobs.For(_engine).Run(() => throw new InvalidOperationException(marker), "unpack");
        var seen = false;
        _engine.StartTask(WaitFor(job, () => seen = true));
        var deadline = DateTime.UtcNow + Bound;
        while (!seen && DateTime.UtcNow < deadline) _engine.Step(1f / 60f);
        Assert.True(seen);
        Assert.True(job.Failed);
        Assert.IsType<InvalidOperationException>(job.Error);
        var line = Assert.Single(log.Matching(marker));
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.StartsWith("[BackgroundJob] unpack: System.InvalidOperationException: ", line.Message);
    }

    [Fact]
    public void A_settled_frame_waits_for_running_jobs_and_counts_them_pending_until_done()
    {
        var jobs = BackgroundJobs.For(_engine);
        using var gate = new ManualResetEventSlim(false);
        var job = jobs.Run(() => gate.Wait(Bound));
        var seen = false;
        _engine.StartTask(WaitFor(job, () => seen = true));
        // A job counts as pending while it runs, not just while it is queued.
        Assert.Equal(1, jobs.PendingCount);
        Assert.True(_engine.AwaitsBackgroundJobs);
        // Not settled within the bound: the frame runs anyway, without the result.
        _engine.StepSettled(1f / 60f, TimeSpan.Zero, TimeSpan.Zero);
        Assert.False(seen);
        // Slow work (the gate opens from another thread a moment later) is waited for, so one frame sees it.
        _ = Task.Run(async () => { await Task.Delay(100); gate.Set(); });
        _engine.StepSettled(1f / 60f, Bound, TimeSpan.Zero);
        Assert.True(seen);
        Assert.Equal(0, jobs.PendingCount);
        Assert.False(_engine.AwaitsBackgroundJobs);
    }

    private static IEnumerator WaitFor(BackgroundJob job, Action then)
    {
        // The engine resumes this routine only when the job is done, whether it succeeded or
        // failed.
        yield return job;
        then();
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Raises target to value without a lock. With target 3 and value 5, the exchange returns 3
        // and the loop ends. If another thread wrote 4 in between, it returns 4 and the loop tries
        // again; if that thread wrote 6, the next read ends it.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
