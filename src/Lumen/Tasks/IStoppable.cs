namespace Lumen;

/// <summary>A waitable that can be stopped when the task waiting on it is stopped with a chain stop (a web request aborts).</summary>
public interface IStoppable
{
    void Stop();
}
