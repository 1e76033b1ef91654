using System.Collections;

namespace Lumen;

/// <summary>
/// A C# iterator run by the engine across frames. What it yields says how long to wait:
/// null (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsUnscaled"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedStep"/>, another <see cref="FrameTask"/>,
/// a nested <see cref="IEnumerator"/> (run as part of this task: it stops with it, and an exception inside it ends
/// this task too) or any <see cref="IWaitable"/>. A yielded task that fails does not end the waiting task;
/// its <see cref="Error"/> tells.
/// </summary>
public sealed class FrameTask : IWaitable
{
    internal readonly IEnumerator Routine;
    internal readonly List<FrameTask> Waiters = [];
    /// <summary>The index of this task's entry in the scheduler while it runs.</summary>
    internal int Slot = -1;
    /// <summary>Set on a task made from an iterator yielded by another task: it is part of that task, so it stops and fails with it.</summary>
    internal FrameTask? InlineParent;
    private readonly TaskScheduler _scheduler;

    internal FrameTask(TaskScheduler scheduler, IEnumerator routine, Behaviour? owner)
    {
        _scheduler = scheduler;
        Routine = routine;
        Owner = owner;
    }

    /// <summary>The behaviour the task belongs to; it ends when that behaviour's object is deactivated or destroyed.</summary>
    public Behaviour? Owner { get; }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool IsStopped { get; internal set; }

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Error { get; internal set; }

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Stops the task; with <paramref name="chain"/> also the task or waitable it is waiting on, when that can be stopped.</summary>
    public void Stop(bool chain = false) => _scheduler.Stop(this, chain);
}
