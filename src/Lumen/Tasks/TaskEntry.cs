namespace Lumen;

/// <summary>
/// What the scheduler reads and writes of one frame task at each point of the frame, kept side by side in one array,
/// so that the walk over all tasks reads memory in order and reaches out only to the iterators it resumes.
/// </summary>
internal struct TaskEntry
{
    public FrameTask Task;
    public System.Collections.IEnumerator Routine;
    /// <summary>The task or waitable this one waits on, while it does.</summary>
    public object? Awaited;
    /// <summary>The frame (or fixed step) from which the wait may end; <see cref="long.MaxValue"/> once done.</summary>
    public long ReadyAt;
    public double Deadline;
    public TaskWait Wait;
    /// <summary>True while the iterator runs a step: it can be disposed only once that step returned.</summary>
    public bool Stepping;
    public bool Done;
}
