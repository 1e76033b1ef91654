namespace Lumen;

/// <summary>Where a background job is: waiting for a free worker, running, or finished (with or without an error).</summary>
public enum BackgroundJobState
{
    Queued,
    Running,
    Done,
}
