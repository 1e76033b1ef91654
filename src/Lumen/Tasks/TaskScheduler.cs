using System.Collections;

namespace Lumen;

/// <summary>
/// Runs frame tasks at their points of the frame: after the update hooks (next-frame, seconds and waitables),
/// after each fixed step's hooks, and at the end of the frame. A task never resumes twice at the same point
/// of one frame; a task that finishes resumes the tasks waiting on it at once.
/// </summary>
internal sealed class TaskScheduler(Engine engine)
{
    private readonly List<FrameTask> _tasks = [];
    private bool _inEndOfFrame;
    private int _passDepth;
    private int _endOfFrameWaiting;
    private int _fixedStepWaiting;

    public int RunningCount { get; private set; }

    public FrameTask Start(IEnumerator routine, Behaviour? owner, FrameTask? inlineParent = null)
    {
        var task = new FrameTask(this, routine, owner) { InlineParent = inlineParent };
        _tasks.Add(task);
        RunningCount++;
        if (owner is not null) owner.RunningTasks++;
        Advance(task);
        return task;
    }

    public void RunFramePoint()
    {
        var time = engine.Time;
        var frame = time.FrameCount;
        var end = _tasks.Count;
        _passDepth++;
        // Tasks started during the pass go after these, and nothing is removed before the pass ends, so the span
        // over the list as it was stays right even if the list grows into a new array.
        var tasks = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tasks)[..end];
        for (var i = 0; i < tasks.Length; i++)
        {
            // Tasks and their iterators lie scattered on the heap: ask for both some places ahead.
            if (i + PrefetchFar < tasks.Length) Prefetch.Object(tasks[i + PrefetchFar]);
            if (i + PrefetchNear < tasks.Length) Prefetch.Object(tasks[i + PrefetchNear].Routine);
            var t = tasks[i];
            if (t.IsDone || t.ReadyAt > frame) continue;
            switch (t.Wait)
            {
                case TaskWait.NextFrame:
                    Advance(t);
                    break;
                case TaskWait.Seconds:
                    if (time.TimeSinceStart >= t.Deadline) Advance(t);
                    break;
                case TaskWait.UnscaledSeconds:
                    if (time.UnscaledTime >= t.Deadline) Advance(t);
                    break;
                case TaskWait.Waitable:
                    bool keep;
                    try { keep = t.AwaitedWaitable!.KeepWaiting; }
                    catch (Exception ex) { Fail(t, ex); break; }
                    if (!keep) Advance(t);
                    break;
            }
        }
        _passDepth--;
        Compact();
    }

    private const int PrefetchFar = 32, PrefetchNear = 16;

    public void RunFixedPoint()
    {
        if (_fixedStepWaiting == 0) return;
        var step = engine.Time.FixedStepCount;
        var end = _tasks.Count;
        _passDepth++;
        for (var i = 0; i < end; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && t.Wait == TaskWait.FixedStep && t.ReadyAt <= step) Advance(t);
        }
        _passDepth--;
        Compact();
    }

    public void RunEndOfFrame()
    {
        if (_endOfFrameWaiting == 0)
        {
            Compact();
            return;
        }
        var frame = engine.Time.FrameCount;
        _inEndOfFrame = true;
        _passDepth++;
        try
        {
            var end = _tasks.Count;
            for (var i = 0; i < end; i++)
            {
                var t = _tasks[i];
                if (!t.IsDone && t.Wait == TaskWait.EndOfFrame && t.ReadyAt <= frame) Advance(t);
            }
        }
        finally
        {
            _inEndOfFrame = false;
            _passDepth--;
        }
        Compact();
    }

    public void Stop(FrameTask task, bool chain)
    {
        if (task.IsDone) return;
        var awaitedTask = task.AwaitedTask;
        var awaitedWaitable = task.AwaitedWaitable;
        task.IsStopped = true;
        Finish(task);
        if (awaitedTask is not null && awaitedTask.InlineParent == task) Stop(awaitedTask, chain);
        if (!chain) return;
        if (awaitedTask is not null) Stop(awaitedTask, true);
        else if (awaitedWaitable is IStoppable s)
        {
            try { s.Stop(); }
            catch (Exception ex) { Log.Exception(ex, "FrameTask chain stop"); }
        }
    }

    public void StopAllOf(Behaviour owner)
    {
        if (owner.RunningTasks == 0) return;
        foreach (var t in _tasks.ToArray())
        {
            if (t.Owner == owner && !t.IsDone) Stop(t, false);
        }
    }

    public void StopAll()
    {
        foreach (var t in _tasks.ToArray()) Stop(t, false);
        Compact();
    }

    private void Advance(FrameTask task)
    {
        var time = engine.Time;
        while (!task.IsDone)
        {
            task.AwaitedTask = null;
            task.AwaitedWaitable = null;
            object? yielded;
            bool more;
            task.Stepping = true;
            try
            {
                more = task.Routine.MoveNext();
                yielded = more ? task.Routine.Current : null;
            }
            catch (Exception ex)
            {
                task.Stepping = false;
                Fail(task, ex);
                return;
            }
            task.Stepping = false;
            if (task.IsDone)
            {
                // Stopped from inside its own step: the iterator could only be cleaned up once that step returned.
                DisposeRoutine(task);
                return;
            }
            if (!more)
            {
                Finish(task);
                return;
            }

            switch (yielded)
            {
                case null:
                    Suspend(task, TaskWait.NextFrame, time.FrameCount + 1);
                    return;
                case WaitForSeconds s:
                    Suspend(task, TaskWait.Seconds, time.FrameCount + 1);
                    task.Deadline = time.TimeSinceStart + s.Seconds;
                    return;
                case WaitForSecondsUnscaled s:
                    Suspend(task, TaskWait.UnscaledSeconds, time.FrameCount + 1);
                    task.Deadline = time.UnscaledTime + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Suspend(task, TaskWait.EndOfFrame, _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount);
                    return;
                case WaitForFixedStep:
                    Suspend(task, TaskWait.FixedStep, time.FixedStepCount + 1);
                    return;
                case FrameTask other:
                    if (other == task)
                    {
                        Fail(task, new InvalidOperationException("a frame task cannot wait on itself"));
                        return;
                    }
                    if (other.IsDone) continue;
                    WaitOnTask(task, other);
                    return;
                case IEnumerator nested:
                    var child = Start(nested, task.Owner, task);
                    if (task.IsDone) return; // the nested part failed at once, and this task with it
                    if (child.IsDone) continue;
                    WaitOnTask(task, child);
                    return;
                case IWaitable w:
                    Suspend(task, TaskWait.Waitable, time.FrameCount + 1);
                    task.AwaitedWaitable = w;
                    return;
                default:
                    Suspend(task, TaskWait.NextFrame, time.FrameCount + 1);
                    return;
            }
        }
    }

    private void Suspend(FrameTask task, TaskWait wait, long readyAt)
    {
        SetWait(task, wait);
        task.ReadyAt = readyAt;
    }

    /// <summary>
    /// Every change of what a task waits for goes through here, so the points of the frame that only a few tasks
    /// wait for (the end of the frame, a fixed step) know when none does and skip their walk over all tasks.
    /// </summary>
    private void SetWait(FrameTask task, TaskWait wait)
    {
        switch (task.Wait)
        {
            case TaskWait.EndOfFrame: _endOfFrameWaiting--; break;
            case TaskWait.FixedStep: _fixedStepWaiting--; break;
        }
        task.Wait = wait;
        switch (wait)
        {
            case TaskWait.EndOfFrame: _endOfFrameWaiting++; break;
            case TaskWait.FixedStep: _fixedStepWaiting++; break;
        }
    }

    private void WaitOnTask(FrameTask task, FrameTask other)
    {
        SetWait(task, TaskWait.Task);
        task.AwaitedTask = other;
        other.Waiters.Add(task);
    }

    private void Fail(FrameTask task, Exception ex, bool log = true)
    {
        if (task.IsDone) return;
        task.Error = ex;
        if (log)
        {
            var owner = task.Owner is null ? "engine" : SafeName(task.Owner);
            Log.Exception(ex, $"FrameTask of '{owner}'");
        }
        // A nested iterator is part of the task that yielded it: that task fails with it (logged once) instead of resuming.
        var parent = task.InlineParent;
        if (parent is not null) task.Waiters.Remove(parent);
        Finish(task);
        if (parent is not null && !parent.IsDone) Fail(parent, ex, log: false);
    }

    private void Finish(FrameTask task)
    {
        if (task.IsDone) return;
        task.IsDone = true;
        SetWait(task, TaskWait.None);
        RunningCount--;
        if (task.Owner is not null) task.Owner.RunningTasks--;
        // Disposing an iterator that is still inside MoveNext would clear the state the rest of that step reads.
        if ((task.IsStopped || task.Error is not null) && !task.Stepping) DisposeRoutine(task);
        if (task.Waiters.Count == 0) return;
        var waiters = task.Waiters.ToArray();
        task.Waiters.Clear();
        foreach (var w in waiters)
        {
            if (!w.IsDone && w.AwaitedTask == task) Advance(w);
        }
    }

    private static void DisposeRoutine(FrameTask task)
    {
        if (task.Routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "FrameTask cleanup"); }
    }

    private void Compact()
    {
        if (_passDepth > 0 || _tasks.Count == RunningCount) return;
        _tasks.RemoveAll(static t => t.IsDone);
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }
}
