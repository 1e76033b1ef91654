/*
 * Checks when frame tasks, iterators run by the engine's scheduler, start, resume, fail and stop.
 * Starting a task runs its iterator at once up to its first wait; later steps happen as the test
 * steps the engine by hand in 0.1 s frames. The helper iterators write a label and often the frame
 * number to _log, so comparing exact text pins down both the frame and the order. Tests that need
 * a task to reach itself pass it a Func, because the variable is filled only after StartTask
 * returns.
 */
using System.Collections;
using Lumen.Tests.Support;

namespace Lumen.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// With fixed steps as long as the frames used here, a frame of 0.1 s is expected to contain
    /// one fixed step, so a fixed-step wait resumes in the very next frame.
    /// </summary>
    public FrameTaskTests() => _engine.Time.FixedDeltaTime = 0.1f;

    public void Dispose() => _engine.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private Host NewHost(string name = "H") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// The start line is written inside StartTask, before any further frame, so it shows the frame
    /// count at the call; the resumed line shows the frame in which the wait ended.
    /// </summary>
    private IEnumerator WaitOnce(object? wait, string label)
    {
        _log.Add($"{label} start {_engine.Time.FrameCount}");
        yield return wait;
        _log.Add($"{label} resumed {_engine.Time.FrameCount}");
    }

    private sealed class Flag : IWaitable
    {
        public bool Keep = true;
        public int Asked;
        public bool KeepWaiting { get { Asked++; return Keep; } }
    }

    /// <summary>
    /// Pairs a wait kind with the frame it must resume in. The 0.25 s waits have seen 0.1, 0.2 and
    /// 0.3 s by frames 2, 3 and 4, so they end in frame 4; a wait of 0 s still gives up one frame,
    /// as null does.
    /// </summary>
    public static TheoryData<string, int> WaitKinds() => new()
    {
        // Started between frames 1 and 2; frames are 0.1 s long, fixed steps 0.1 s.
        { "null", 2 },
        { "seconds 0.25", 4 },
        { "seconds 0", 2 },
        { "end of frame", 2 },
        { "fixed step", 2 },
        { "unscaled 0.25", 4 },
    };

    private static object? Make(string kind) => kind switch
    {
        "null" => null,
        "seconds 0.25" => new WaitForSeconds(0.25f),
        "seconds 0" => new WaitForSeconds(0f),
        "end of frame" => WaitForEndOfFrame.Instance,
        "fixed step" => WaitForFixedStep.Instance,
        "unscaled 0.25" => new WaitForSecondsUnscaled(0.25f),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Each_wait_kind_resumes_in_its_frame(string kind, int frame)
    {
        var h = NewHost();
        _engine.Step(0.1f);
        var task = h.StartTask(WaitOnce(Make(kind), kind));
        Assert.Equal([$"{kind} start 1"], _log);
        _engine.StepFrames(5, 0.1f);
        Assert.True(task.IsDone);
        Assert.Equal([$"{kind} start 1", $"{kind} resumed {frame}"], _log);
    }

    /// <summary>
    /// The first count falls inside StartTask, so a task that has lived through f frames shows f +
    /// 1.
    /// </summary>
    private static IEnumerator Count(int[] counts, int k)
    {
        while (true)
        {
            counts[k]++;
            yield return null;
        }
    }

    private static IEnumerator AfterTask(FrameTask other, List<int> heard, int k)
    {
        yield return other;
        heard.Add(k);
    }

    [Fact]
    public void In_a_large_set_tasks_ending_one_by_one_leave_the_others_running_stoppable_and_awaited()
    {
        // Many tasks, stopped a few per frame, so the scheduler sweeps ended ones while the rest keep running.
        const int n = 1500;
        var h = NewHost();
        var counts = new int[n];
        var tasks = new FrameTask[n];
        var heard = new List<int>();
        for (var i = 0; i < n; i++) tasks[i] = h.StartTask(Count(counts, i));
        // Picks i = 1, 101, 201 and so on, 15 waiters. As 100 is a multiple of 4, those indexes
        // leave remainder 1 when divided by 4, so the loop below never stops an awaited task.
        var waiters = Enumerable.Range(0, n).Where(i => i % 100 == 1).Select(i => h.StartTask(AfterTask(tasks[i], heard, i))).ToArray();
        for (var frame = 0; frame < 10; frame++)
        {
            // Frame f handles the indexes ending in digit f, ahead of that frame's step. Multiples
            // of 4 are even, so odd frames stop nothing and the five even ones stop 75 tasks each,
            // 375 in all.
            for (var i = frame; i < n; i += 10)
            {
                if (i % 4 == 0) tasks[i].Stop();
            }
            _engine.Step(0.1f);
        }
        Assert.Equal(n - n / 4 + waiters.Length, _engine.RunningTaskCount);
        foreach (var i in Enumerable.Range(0, n).Where(i => i % 4 != 0)) Assert.Equal(11, counts[i]);
        foreach (var i in Enumerable.Range(0, n).Where(i => i % 100 == 1)) tasks[i].Stop();
        // The waiters have already resumed, with no step in between: stopping a task wakes those
        // that await it inside the Stop call.
        Assert.Equal(Enumerable.Range(0, n).Where(i => i % 100 == 1), heard);
        _engine.Step(0.1f);
        // A task stopped in the loop had lived through i % 10 frames, so index 24 shows 1 + 4 = 5.
        // The awaited ones stopped at 11, and the rest counted once more in the last step.
        foreach (var i in Enumerable.Range(0, n)) Assert.Equal(i % 4 == 0 ? 1 + i % 10 : i % 100 == 1 ? 11 : 12, counts[i]);
        // Each awaited task ended together with its waiter, which leaves 1500 - 375 - 15 = 1110.
        Assert.Equal(n - n / 4 - waiters.Length, _engine.RunningTaskCount);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        var h = NewHost();
        _engine.Time.TimeScale = 0.5f;
        var scaled = h.StartTask(WaitOnce(new WaitForSeconds(1f), "scaled"));
        var unscaled = h.StartTask(WaitOnce(new WaitForSecondsUnscaled(1f), "unscaled"));
        // At half speed 1.05 s of frames is only about half a second of scaled time, too little
        // for the scaled wait; the second call brings it past 1 s.
        _engine.StepSeconds(1.05, 0.1f);
        Assert.True(unscaled.IsDone);
        Assert.False(scaled.IsDone);
        _engine.StepSeconds(1.0, 0.1f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void A_waitable_is_asked_once_per_frame_and_a_condition_resumes_in_the_first_frame_it_holds()
    {
        var h = NewHost();
        var flag = new Flag();
        var task = h.StartTask(WaitOnce(flag, "flag"));
        _engine.StepFrames(3, 0.1f);
        // Three frames, three queries: yielding the flag at the start does not query it.
        Assert.Equal(3, flag.Asked);
        flag.Keep = false;
        _engine.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(4, flag.Asked);

        var n = 0;
        var until = h.StartTask(WaitOnce(new WaitUntil(() => n >= 2), "until"));
        var whileTask = h.StartTask(WaitOnce(new WaitWhile(() => n < 1), "while"));
        // The posted increment runs in the next step before the conditions are checked, so n is 1
        // in that frame: enough for the WaitWhile, not for the WaitUntil.
        _engine.Post(() => n++);
        _engine.Step(0.1f);
        Assert.True(whileTask.IsDone);
        Assert.False(until.IsDone);
        n++;
        _engine.Step(0.1f);
        Assert.True(until.IsDone);
    }

    private IEnumerator Outer()
    {
        _log.Add("outer start");
        yield return Inner();
        _log.Add("outer after inner " + _engine.Time.FrameCount);
    }

    /// <summary>
    /// The finally block lets a test see when the iterator is cleaned up, after a normal end or
    /// when its task is stopped halfway.
    /// </summary>
    private IEnumerator Inner()
    {
        try
        {
            _log.Add("inner start");
            yield return null;
            yield return null;
            _log.Add("inner end");
        }
        finally
        {
            _log.Add("inner finally");
        }
    }

    [Fact]
    public void A_nested_iterator_runs_inside_its_task_and_stops_with_it()
    {
        var h = NewHost();
        var done = h.StartTask(Outer());
        _engine.StepFrames(3, 0.1f);
        Assert.True(done.IsDone);
        // Inner waits through frames 1 and 2, and Outer goes on in frame 2 itself, with no extra
        // frame for returning from the nested iterator.
        Assert.Equal(["outer start", "inner start", "inner end", "inner finally", "outer after inner 2"], _log);

        _log.Clear();
        var stopped = h.StartTask(Outer());
        _engine.Step(0.1f);
        h.StopTask(stopped);
        Assert.Equal(["outer start", "inner start", "inner finally"], _log);
        Assert.Equal(0, _engine.RunningTaskCount);
    }

    private IEnumerator WaitFor(FrameTask other)
    {
        yield return other;
        _log.Add("waiter resumed " + _engine.Time.FrameCount);
    }

    [Fact]
    public void Stopping_a_waiting_task_leaves_the_awaited_task_unless_the_stop_is_a_chain()
    {
        var h = NewHost();
        var flag1 = new StoppableFlag();
        var leaf1 = h.StartTask(WaitOnce(flag1, "leaf"));
        var waiter1 = h.StartTask(WaitFor(leaf1));
        waiter1.Stop();
        Assert.True(waiter1.IsStopped);
        Assert.False(leaf1.IsDone);
        Assert.False(flag1.Stopped);

        var flag2 = new StoppableFlag();
        var leaf2 = h.StartTask(WaitOnce(flag2, "leaf2"));
        var mid = h.StartTask(WaitFor(leaf2));
        var top = h.StartTask(WaitFor(mid));
        // The chain runs from top through mid to leaf2 and on to the flag it yields, whose Stop is
        // called. The plain stop above left leaf1 alone, so it is the one still running.
        h.StopTask(top, chain: true);
        Assert.True(mid.IsStopped);
        Assert.True(leaf2.IsStopped);
        Assert.True(flag2.Stopped);
        Assert.Equal(1, _engine.RunningTaskCount); // leaf1
    }

    private sealed class StoppableFlag : IWaitable, IStoppable
    {
        public bool Stopped;
        public bool KeepWaiting => !Stopped;
        public void Stop() => Stopped = true;
    }

    [Fact]
    public void A_task_waiting_on_another_resumes_when_that_one_ends()
    {
        var h = NewHost();
        var leaf = h.StartTask(WaitOnce(new WaitForSeconds(0.25f), "leaf"));
        h.StartTask(WaitFor(leaf));
        _engine.StepFrames(4, 0.1f);
        // The 0.25 s wait ends in frame 3, and the waiter resumes in that frame, after the leaf's
        // last line, not one frame later.
        Assert.Equal(["leaf start 0", "leaf resumed 3", "waiter resumed 3"], _log);
    }

    [Fact]
    public void StopAllTasks_stops_only_the_tasks_of_that_behaviour()
    {
        var a = NewHost("A");
        var b = NewHost("B");
        var ta = a.StartTask(WaitOnce(new WaitForSeconds(5), "a"));
        var ta2 = a.StartTask(WaitOnce(null, "a2"));
        var tb = b.StartTask(WaitOnce(new WaitForSeconds(5), "b"));
        var free = _engine.StartTask(WaitOnce(new WaitForSeconds(5), "engine"));
        a.StopAllTasks();
        Assert.True(ta.IsStopped && ta2.IsStopped);
        Assert.False(tb.IsDone);
        Assert.False(free.IsDone);
    }

    [Theory]
    [InlineData("deactivate self")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("destroy component")]
    public void Tasks_end_when_their_object_is_deactivated_or_destroyed(string how)
    {
        var parent = new SceneObject("P");
        var obj = new SceneObject("O", parent.Transform);
        var h = obj.AddComponent<Host>();
        var task = h.StartTask(WaitOnce(new WaitForSeconds(5), "t"));
        switch (how)
        {
            // Deactivation has to stop the task at once, as no frame is stepped before the check;
            // the destroy cases step one frame first.
            case "deactivate self": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": obj.Destroy(); _engine.Step(0.1f); break;
            case "destroy component": h.Destroy(); _engine.Step(0.1f); break;
        }
        Assert.True(task.IsStopped);
        Assert.Equal(0, _engine.RunningTaskCount);
        if (how.StartsWith("deactivate")) Assert.Throws<InvalidOperationException>(() => h.StartTask(WaitOnce(null, "x")));
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_tasks_running()
    {
        var h = NewHost();
        var task = h.StartTask(WaitOnce(null, "t"));
        // Unlike deactivation, disabling leaves the task to be stepped to its normal end.
        h.Enabled = false;
        _engine.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.False(task.IsStopped);
    }

    /// <summary>
    /// With atOnce the exception is raised while StartTask is still running, so StartTask has to
    /// catch it and still return a task, whose Error the test reads.
    /// </summary>
    private IEnumerator Throws(bool atOnce)
    {
        if (!atOnce) yield return null;
        throw new InvalidOperationException("task failed");
    }

    private IEnumerator OuterOf(IEnumerator inner)
    {
        yield return inner;
        _log.Add("outer went on");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_is_logged_with_its_stack_trace_and_ends_only_that_task(bool atOnce)
    {
        using var logs = new LogCapture();
        var h = NewHost();
        var other = h.StartTask(WaitOnce(new WaitForSeconds(1), "other"));
        var bad = h.StartTask(Throws(atOnce));
        _engine.StepFrames(2, 0.1f);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.False(other.IsDone);
        var e = Assert.Single(logs.Exceptions);
        Assert.Contains("task failed", e.Message);
        Assert.Contains(nameof(Throws), e.StackTrace);
    }

    [Fact]
    public void A_failing_nested_iterator_fails_its_task_once_and_an_awaited_failing_task_does_not()
    {
        using var logs = new LogCapture();
        var h = NewHost();
        // OuterOf and Throws run as one task, so the failure ends both and is logged once.
        var outer = h.StartTask(OuterOf(Throws(atOnce: false)));
        _engine.StepFrames(2, 0.1f);
        Assert.True(outer.IsDone);
        Assert.NotNull(outer.Error);
        Assert.DoesNotContain("outer went on", _log);
        Assert.Single(logs.Exceptions);

        var failing = h.StartTask(Throws(atOnce: false));
        // Here the failing iterator is a task of its own; its waiter treats the failure as an
        // ordinary end, resumes and has no Error.
        var waiter = h.StartTask(WaitFor(failing));
        _engine.StepFrames(2, 0.1f);
        Assert.True(waiter.IsDone);
        Assert.Null(waiter.Error);
        Assert.Contains(_log, l => l.StartsWith("waiter resumed"));
    }

    /// <summary>
    /// The first yield is needed: during StartTask the caller's variable is still null, so self()
    /// may be called only from a later step.
    /// </summary>
    private IEnumerator WaitsOnItself(Func<FrameTask> self)
    {
        yield return null;
        yield return self();
        _log.Add("never");
    }

    [Fact]
    public void A_task_waiting_on_itself_fails_instead_of_hanging_and_bad_waits_are_refused()
    {
        using var logs = new LogCapture();
        var h = NewHost();
        FrameTask? t = null;
        t = h.StartTask(WaitsOnItself(() => t!));
        _engine.Step(0.1f);
        Assert.True(t.IsDone);
        Assert.Contains("wait on itself", t.Error!.Message);
        Assert.Single(logs.Exceptions);
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSeconds(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSecondsUnscaled(float.NaN));
        var negative = h.StartTask(WaitOnce(new WaitForSeconds(-3), "negative"));
        _engine.Step(0.1f);
        Assert.True(negative.IsDone);
    }

    /// <summary>
    /// Stop does not interrupt running iterator code. The line after it is still logged, and the
    /// task ends at the next yield.
    /// </summary>
    private IEnumerator StopsItself(Func<FrameTask> self)
    {
        yield return null;
        self().Stop();
        _log.Add("after own stop");
        yield return null;
    }

    [Fact]
    public void A_task_stopping_itself_does_not_run_on()
    {
        var h = NewHost();
        FrameTask? t = null;
        t = h.StartTask(StopsItself(() => t!));
        _engine.StepFrames(3, 0.1f);
        Assert.True(t.IsStopped);
        Assert.Equal(["after own stop"], _log);
    }

    private IEnumerator StopsItself(Func<FrameTask> self, string label)
    {
        var finallyRan = false;
        try
        {
            yield return null;
            self().Stop();
            // The rest of the step after its own stop still sees its locals; cleanup waits for the step to end.
            _log.Add($"{label} after stop, finally ran: {finallyRan}");
        }
        finally
        {
            finallyRan = true;
            _log.Add($"{label} finally");
        }
    }

    [Fact]
    public void A_task_stopped_inside_its_own_step_finishes_that_step_before_cleanup()
    {
        FrameTask? task = null;
        task = NewHost().StartTask(StopsItself(() => task!, "t"));
        _engine.Step(0.1f);
        Assert.True(task.IsStopped);
        Assert.Equal(["t after stop, finally ran: False", "t finally"], _log);
    }

    // A task that waits for the next frame is stepped by the walk's own quick path; these cases start such a task
    // and, in its second step (frame 2), make it do something else, with a neighbour task right after it.
    public static TheoryData<string, string[]> SecondSteps() => new()
    {
        { "null again", ["s 1", "n 1", "s 2", "n 2", "s 3", "n 3", "s 4", "n 4"] },
        { "finish", ["s 1", "n 1", "s 2 ends", "n 2", "n 3", "n 4"] },
        { "seconds", ["s 1", "n 1", "n 2", "n 3", "s resumed 4", "n 4"] },
        { "end of frame", ["s 1", "n 1", "n 2", "s resumed 2", "n 3", "n 4"] },
        { "waitable", ["s 1", "n 1", "n 2", "n 3", "s resumed 4", "n 4"] },
        { "done task", ["s 1", "n 1", "s went on 2", "n 2", "n 3", "n 4"] },
        { "started task", ["s 1", "n 1", "o 2", "n 2", "n 3", "o 3", "n 4", "o ends 4", "s resumed 4"] },
        { "nested", ["s 1", "n 1", "o 2", "n 2", "n 3", "o ends 3", "s resumed 3", "n 4"] },
        { "throw", ["s 1", "n 1", "n 2", "n 3", "n 4"] },
        { "stop self", ["s 1", "n 1", "s 2 after own stop", "n 2", "n 3", "n 4"] },
        { "stop neighbour", ["s 1", "n 1", "s 2 stopped n", "s 3"] },
        // 40 tasks started in one step outgrow the scheduler's first array; they wait for the next frame.
        { "start many", ["s 1", "n 1", "s 2 started 40", "n 2", "s 3 sees 40", "n 3", "s 4 sees 80", "n 4"] },
    };

    /// <summary>
    /// Set after the subject is started but before the next step, so the subject may use it only
    /// from its second step on.
    /// </summary>
    private FrameTask? _neighbour;
    private int _manySteps;

    private string At(string what) => $"{what} {_engine.Time.FrameCount}";

    /// <summary>
    /// Runs the same first step for each kind, in frame 1, and then one case in frame 2. A case
    /// must be finished by frame 4, because the test steps just three frames and then requires the
    /// task to be done.
    /// </summary>
    private IEnumerator SecondStep(string kind, Host host, Func<FrameTask> self)
    {
        _log.Add(At("s"));
        yield return null;
        switch (kind)
        {
            case "null again":
                _log.Add(At("s"));
                yield return null;
                _log.Add(At("s"));
                yield return null;
                _log.Add(At("s"));
                break;
            case "finish":
                _log.Add(At("s") + " ends");
                yield break;
            case "seconds":
                // 0.1 s has passed in frame 3 and 0.2 s in frame 4, so it resumes there, still
                // ahead of the neighbour.
                yield return new WaitForSeconds(0.15f);
                _log.Add(At("s resumed"));
                break;
            case "end of frame":
                yield return WaitForEndOfFrame.Instance;
                _log.Add(At("s resumed"));
                break;
            case "waitable":
                yield return new WaitUntil(() => _engine.Time.FrameCount >= 4);
                _log.Add(At("s resumed"));
                break;
            case "done task":
                // Empty ends inside StartTask, so the yield meets a finished task and goes on
                // within the same step, before "n 2".
                yield return host.StartTask(Empty());
                _log.Add(At("s went on"));
                break;
            case "started task":
                // The new task takes its turns behind the neighbour, hence "n 3" before "o 3".
                // When it ends in frame 4 the subject resumes in that frame.
                yield return host.StartTask(Other(2));
                _log.Add(At("s resumed"));
                break;
            case "nested":
                // The nested iterator starts within this step, so "o 2" comes before "n 2", but
                // its next step follows "n 3".
                yield return Other(1);
                _log.Add(At("s resumed"));
                break;
            case "throw":
                throw new InvalidOperationException("second step failed");
            case "stop self":
                self().Stop();
                _log.Add(At("s") + " after own stop");
                yield return null;
                _log.Add(At("never"));
                break;
            case "stop neighbour":
                // The neighbour comes later in the same frame's walk, so it must be skipped there:
                // no "n 2" appears.
                _neighbour!.Stop();
                _log.Add(At("s") + " stopped n");
                yield return null;
                _log.Add(At("s"));
                break;
            case "start many":
                // Each new task counts once inside StartTask, giving 40. They come after the
                // subject in the walk, so it still sees 40 in frame 3 and 80 in frame 4.
                for (var i = 0; i < 40; i++) host.StartTask(CountsSteps());
                _log.Add(At("s") + $" started {_manySteps}");
                yield return null;
                _log.Add(At("s") + $" sees {_manySteps}");
                yield return null;
                _log.Add(At("s") + $" sees {_manySteps}");
                break;
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// Waits for the given number of frames. Other(2) started in frame 2 logs "o 2", "o 3" and "o
    /// ends 4"; the check inside the loop skips the plain line in the last frame.
    /// </summary>
    private IEnumerator Other(int frames)
    {
        _log.Add(At("o"));
        for (var i = 0; i < frames; i++)
        {
            yield return null;
            if (i < frames - 1) _log.Add(At("o"));
        }
        _log.Add(At("o ends"));
    }

    private IEnumerator CountsSteps()
    {
        while (true)
        {
            _manySteps++;
            yield return null;
        }
    }

    private IEnumerator Neighbour()
    {
        while (true)
        {
            _log.Add(At("n"));
            yield return null;
        }
    }

    [Theory]
    [MemberData(nameof(SecondSteps))]
    public void A_task_waiting_for_the_next_frame_can_do_anything_in_its_next_step(string kind, string[] expected)
    {
        using var logs = new LogCapture();
        var h = NewHost();
        _engine.Step(0.1f);
        FrameTask? subject = null;
        subject = h.StartTask(SecondStep(kind, h, () => subject!));
        // Started second so that its turn comes right after the subject's; the expected lists
        // depend on this order.
        _neighbour = h.StartTask(Neighbour());
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(expected, _log);
        Assert.True(subject.IsDone);
        Assert.Equal(kind == "throw", subject.Error is InvalidOperationException);
        Assert.Equal(kind == "stop self", subject.IsStopped);
        Assert.Equal(kind == "stop neighbour", _neighbour.IsStopped);
        Assert.Equal(kind == "throw" ? 1 : 0, logs.Exceptions.Count());
    }
}
