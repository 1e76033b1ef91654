namespace Lumen;

/// <summary>
/// Handle of an action run off the main thread. The job writes its state and error; everyone else only reads them,
/// so a frame task can wait on the handle (<c>yield return job</c>) without any lock.
/// </summary>
public sealed class BackgroundJob : IWaitable
{
    private volatile int _state = (int)BackgroundJobState.Queued;
    private volatile Exception? _error;

    internal BackgroundJob(Action action, string name)
    {
        Action = action;
        Name = name;
    }

    /// <summary>Label used in the log line when the job fails.</summary>
    public string Name { get; }

    public BackgroundJobState State => (BackgroundJobState)_state;

    /// <summary>True once the action returned or threw.</summary>
    public bool IsDone => _state == (int)BackgroundJobState.Done;

    /// <summary>The exception the action ended with, or null. Set before <see cref="IsDone"/> turns true.</summary>
    public Exception? Error => _error;

    public bool Failed => IsDone && _error is not null;

    bool IWaitable.KeepWaiting => !IsDone;

    internal Action Action { get; }

    internal void Run()
    {
        _state = (int)BackgroundJobState.Running;
        try
        {
            Action();
        }
        catch (Exception ex)
        {
            _error = ex;
            Log.Exception(ex, $"[BackgroundJob] {Name}");
        }
        finally
        {
            _state = (int)BackgroundJobState.Done;
        }
    }
}
