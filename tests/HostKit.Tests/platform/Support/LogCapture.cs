using Lumen;

namespace HostKit.Tests.Platform.Support;

/// <summary>
/// Collects log entries while alive. The log is process-wide and tests run in parallel, so callers look for texts
/// of their own.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _handler;

    public LogCapture()
        : this(threadId: null)
    {
    }

    private LogCapture(int? threadId)
    {
        _handler = e =>
        {
            if (threadId is { } id && Environment.CurrentManagedThreadId != id) return;
            lock (_entries) _entries.Add(e);
        };
        Log.Subscribe(_handler);
    }

    /// <summary>Collects only the lines logged on the calling thread (parallel tests log the same texts).</summary>
    public static LogCapture OnThisThread() => new(Environment.CurrentManagedThreadId);

    public IReadOnlyList<LogEntry> Matching(string text)
    {
        lock (_entries) return _entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public void Dispose() => Log.Unsubscribe(_handler);
}
