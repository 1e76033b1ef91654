using System.Collections;

namespace Lumen;

/// <summary>
/// Runs frame tasks at their points of the frame: after the update hooks (next-frame, seconds and waitables),
/// after each fixed step's hooks, and at the end of the frame. A task never resumes twice at the same point
/// of one frame; a task that finishes resumes the tasks waiting on it at once.
/// </summary>
/// <remarks>
/// What each point reads of a task lives in one array of entries (<see cref="TaskEntry"/>), in starting order. Ended
/// tasks leave their entries until a sweep, which runs only outside every walk and every call into task code, so an
/// entry's index stays valid while any call is under way.
/// </remarks>
internal sealed class TaskScheduler(Engine engine)
{
    private TaskEntry[] _entries = new TaskEntry[16];
    private int _count;
    private int _ended;
    private bool _inEndOfFrame;
    private int _passDepth;
    private int _endOfFrameWaiting;
    private int _fixedStepWaiting;

    public int RunningCount { get; private set; }

    public FrameTask Start(IEnumerator routine, Behaviour? owner, FrameTask? inlineParent = null)
    {
        var task = new FrameTask(this, routine, owner) { InlineParent = inlineParent };
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        task.Slot = _count;
        _entries[_count++] = new TaskEntry { Task = task, Routine = routine };
        RunningCount++;
        if (owner is not null) owner.RunningTasks++;
        _passDepth++;
        try { Advance(task.Slot); }
        finally { _passDepth--; }
        Compact();
        return task;
    }

    public void RunFramePoint()
    {
        // Tasks started during the pass go after these and wait for their next point.
        var end = _count;
        _passDepth++;
        try
        {
            var i = 0;
            while (i < end)
            {
                // One handler for the whole walk rather than one per step keeps the walk's loop tight; a step that
                // throws ends only its task, and the walk goes on after it.
                try { WalkFramePoint(ref i, end); }
                catch (Exception ex)
                {
                    _entries[i].Stepping = false;
                    Fail(_entries[i].Task, ex);
                    i++;
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
    }

    private void WalkFramePoint(ref int index, int end)
    {
        var time = engine.Time;
        var frame = time.FrameCount;
        var next = frame + 1;
        for (var i = index; i < end; i++)
        {
            // Where the handler goes on after this task if its step throws; the loop itself counts in a register.
            index = i;
            // The iterators lie scattered on the heap: ask for one some places ahead.
            if (i + PrefetchDistance < end) Prefetch.Object(_entries[i + PrefetchDistance].Routine);
            ref var e = ref _entries[i];
            if (e.ReadyAt > frame) continue;
            switch (e.Wait)
            {
                case TaskWait.NextFrame:
                    // Most tasks wait for the next frame step after step: step them here and, when they do so again,
                    // only move their frame on. A task waiting for a frame waits on nothing, so Awaited is null.
                    var routine = e.Routine;
                    e.Stepping = true;
                    var more = routine.MoveNext();
                    var yielded = more ? routine.Current : null;
                    // The step may have started tasks: the array can be a new one (the index stays).
                    e = ref _entries[i];
                    if (yielded is null && more && !e.Done)
                    {
                        e.Stepping = false;
                        e.ReadyAt = next;
                        continue;
                    }
                    if (Settle(i, routine, more, yielded)) Advance(i);
                    break;
                case TaskWait.Seconds:
                    if (time.TimeSinceStart >= e.Deadline) Advance(i);
                    break;
                case TaskWait.UnscaledSeconds:
                    if (time.UnscaledTime >= e.Deadline) Advance(i);
                    break;
                case TaskWait.Waitable:
                    // Thrown here, the walk's handler ends the task like a failing step.
                    if (!((IWaitable)e.Awaited!).KeepWaiting) Advance(i);
                    break;
            }
        }
        index = end;
    }

    private const int PrefetchDistance = 16;

    public void RunFixedPoint()
    {
        if (_fixedStepWaiting == 0) return;
        var step = engine.Time.FixedStepCount;
        var end = _count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                ref var e = ref _entries[i];
                if (e.Wait == TaskWait.FixedStep && e.ReadyAt <= step) Advance(i);
            }
        }
        finally
        {
            _passDepth--;
        }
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
            var end = _count;
            for (var i = 0; i < end; i++)
            {
                ref var e = ref _entries[i];
                if (e.Wait == TaskWait.EndOfFrame && e.ReadyAt <= frame) Advance(i);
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
        _passDepth++;
        try { StopCore(task, chain); }
        finally { _passDepth--; }
        Compact();
    }

    private void StopCore(FrameTask task, bool chain)
    {
        if (task.IsDone) return;
        var awaited = _entries[task.Slot].Awaited;
        task.IsStopped = true;
        Finish(task);
        var awaitedTask = awaited as FrameTask;
        if (awaitedTask is not null && awaitedTask.InlineParent == task) StopCore(awaitedTask, chain);
        if (!chain) return;
        if (awaitedTask is not null) StopCore(awaitedTask, true);
        else if (awaited is IStoppable s)
        {
            try { s.Stop(); }
            catch (Exception ex) { Log.Exception(ex, "FrameTask chain stop"); }
        }
    }

    public void StopAllOf(Behaviour owner)
    {
        if (owner.RunningTasks == 0) return;
        StopWhere(owner);
    }

    public void StopAll() => StopWhere(null);

    /// <summary>Stops the tasks running now (of <paramref name="owner"/>, or all); tasks started meanwhile stay.</summary>
    private void StopWhere(Behaviour? owner)
    {
        var end = _count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var t = _entries[i].Task;
                if (t.IsDone || (owner is not null && t.Owner != owner)) continue;
                StopCore(t, false);
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
    }

    /// <summary>Resumes the task in entry <paramref name="i"/> until it waits again or ends.</summary>
    private void Advance(int i)
    {
        while (true)
        {
            ref var e = ref _entries[i];
            if (e.Done) return;
            e.Awaited = null;
            e.Stepping = true;
            var routine = e.Routine;
            object? yielded;
            bool more;
            try
            {
                more = routine.MoveNext();
                yielded = more ? routine.Current : null;
            }
            catch (Exception ex)
            {
                _entries[i].Stepping = false;
                Fail(_entries[i].Task, ex);
                return;
            }
            if (!Settle(i, routine, more, yielded)) return;
        }
    }

    /// <summary>
    /// Takes in what a step of the task in entry <paramref name="i"/> ended with: the task ends or waits for what it
    /// yielded. True when it yielded something already over and steps again at once.
    /// </summary>
    private bool Settle(int i, IEnumerator routine, bool more, object? yielded)
    {
        var time = engine.Time;
        // The step may have started tasks: the array can be a new one (the index stays).
        ref var e = ref _entries[i];
        e.Stepping = false;
        if (e.Done)
        {
            // Stopped from inside its own step: the iterator could only be cleaned up once that step returned.
            DisposeRoutine(routine);
            return false;
        }
        if (!more)
        {
            Finish(e.Task);
            return false;
        }

        switch (yielded)
        {
            case null:
                Suspend(ref e, TaskWait.NextFrame, time.FrameCount + 1);
                return false;
            case WaitForSeconds s:
                Suspend(ref e, TaskWait.Seconds, time.FrameCount + 1);
                e.Deadline = time.TimeSinceStart + s.Seconds;
                return false;
            case WaitForSecondsUnscaled s:
                Suspend(ref e, TaskWait.UnscaledSeconds, time.FrameCount + 1);
                e.Deadline = time.UnscaledTime + s.Seconds;
                return false;
            case WaitForEndOfFrame:
                Suspend(ref e, TaskWait.EndOfFrame, _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount);
                return false;
            case WaitForFixedStep:
                Suspend(ref e, TaskWait.FixedStep, time.FixedStepCount + 1);
                return false;
            case FrameTask other:
                if (other == e.Task)
                {
                    Fail(e.Task, new InvalidOperationException("a frame task cannot wait on itself"));
                    return false;
                }
                if (other.IsDone) return true;
                WaitOnTask(e.Task, other);
                return false;
            case IEnumerator nested:
                var task = e.Task;
                var child = Start(nested, task.Owner, task);
                if (task.IsDone) return false; // the nested part failed at once, and this task with it
                if (child.IsDone) return true;
                WaitOnTask(task, child);
                return false;
            case IWaitable w:
                Suspend(ref e, TaskWait.Waitable, time.FrameCount + 1);
                e.Awaited = w;
                return false;
            default:
                Suspend(ref e, TaskWait.NextFrame, time.FrameCount + 1);
                return false;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Suspend(ref TaskEntry e, TaskWait wait, long readyAt)
    {
        // Most tasks wait for the same thing step after step; only a change needs the counts.
        if (e.Wait != wait) SetWait(ref e, wait);
        e.ReadyAt = readyAt;
    }

    /// <summary>
    /// Every change of what a task waits for goes through here, so the points of the frame that only a few tasks
    /// wait for (the end of the frame, a fixed step) know when none does and skip their walk over all tasks.
    /// </summary>
    private void SetWait(ref TaskEntry e, TaskWait wait)
    {
        switch (e.Wait)
        {
            case TaskWait.EndOfFrame: _endOfFrameWaiting--; break;
            case TaskWait.FixedStep: _fixedStepWaiting--; break;
        }
        e.Wait = wait;
        switch (wait)
        {
            case TaskWait.EndOfFrame: _endOfFrameWaiting++; break;
            case TaskWait.FixedStep: _fixedStepWaiting++; break;
        }
    }

    private void WaitOnTask(FrameTask task, FrameTask other)
    {
        ref var e = ref _entries[task.Slot];
        SetWait(ref e, TaskWait.Task);
        e.Awaited = other;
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
        ref var e = ref _entries[task.Slot];
        e.Done = true;
        SetWait(ref e, TaskWait.None);
        e.ReadyAt = long.MaxValue;
        e.Awaited = null;
        // The entry waits for a sweep; what the iterator holds need not wait with it.
        e.Routine = null!;
        var stepping = e.Stepping;
        _ended++;
        RunningCount--;
        if (task.Owner is not null) task.Owner.RunningTasks--;
        // Disposing an iterator that is still inside MoveNext would clear the state the rest of that step reads.
        if ((task.IsStopped || task.Error is not null) && !stepping) DisposeRoutine(task.Routine);
        if (task.Waiters.Count == 0) return;
        var waiters = task.Waiters.ToArray();
        task.Waiters.Clear();
        foreach (var w in waiters)
        {
            if (!w.IsDone && _entries[w.Slot].Awaited == task) Advance(w.Slot);
        }
    }

    private static void DisposeRoutine(IEnumerator routine)
    {
        if (routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "FrameTask cleanup"); }
    }

    /// <summary>
    /// Sweeps ended tasks out of the entries, never while a walk or a call into task code is under way. Small sets
    /// are swept after every point; large ones once an eighth of their entries ended, so tasks ending one by one in a
    /// large set cost little each.
    /// </summary>
    private void Compact()
    {
        if (_passDepth > 0 || _ended == 0) return;
        if (_count > 256 && _ended * 8 < _count) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            ref var e = ref _entries[r];
            if (e.Done)
            {
                e.Task.Slot = -1;
                continue;
            }
            if (w != r)
            {
                _entries[w] = e;
                _entries[w].Task.Slot = w;
            }
            w++;
        }
        Array.Clear(_entries, w, _count - w);
        _count = w;
        _ended = 0;
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }
}
