using Lumen;

namespace HostKit.Tests.Resources.Support;

/// <summary>Collects the log lines written on the creating thread while alive (tests run in parallel, each on its own thread).</summary>
public sealed class LogLines : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _handler;

    public LogLines()
    {
        _handler = e =>
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            lock (_entries) _entries.Add(e);
        };
        Log.Subscribe(_handler);
    }

    public IReadOnlyList<LogEntry> All
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IReadOnlyList<LogEntry> Matching(string text) => All.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).ToList();

    public bool Has(LogLevel level, string text) => All.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Unsubscribe(_handler);
}
