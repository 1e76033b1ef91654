using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>
/// Collects the log entries written while <paramref name="engine"/> is the current engine. The log is process-wide
/// and test classes run in parallel; each test has its own engine, so its entries are told apart by it.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _handler;

    public EngineLog(Engine engine)
    {
        _handler = e =>
        {
            if (ReferenceEquals(Engine.CurrentOrNull, engine)) lock (_entries) _entries.Add(e);
        };
        Log.Subscribe(_handler);
    }

    public IReadOnlyList<LogEntry> Matching(string text)
    {
        lock (_entries) return _entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public void Dispose() => Log.Unsubscribe(_handler);
}
