namespace Lumen;

/// <summary>A destination for log lines. Called on the thread that logs, so implementations must be thread safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
