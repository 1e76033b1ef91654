namespace Lumen.Tests.Support;

/// <summary>Records the log lines written on the creating thread (tests run in parallel; each steps its own engine).</summary>
public sealed class ThreadLog : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Action<LogEntry> _handler;

    public ThreadLog()
    {
        _handler = e =>
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            lock (Entries) Entries.Add(e);
        };
        Log.Subscribe(_handler);
    }

    public List<LogEntry> Entries { get; } = [];

    public IEnumerable<LogEntry> Exceptions => Entries.Where(e => e.Level == LogLevel.Exception);

    public void Dispose() => Log.Unsubscribe(_handler);
}
