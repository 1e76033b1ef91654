using Lumen;

namespace HostKit.TestSupport;

/// <summary>
/// The log lines one engine writes while the capture lives: the engine given, else the one current where the capture
/// is made (else lines written outside every engine). The log is process-wide and test classes run in parallel, each
/// with engines of its own, so a line is kept by the engine it carries (<see cref="LogEntry.Engine"/>), never by its
/// text or thread: a line another test writes at the same time is never seen, and a line of this engine written on a
/// job's thread is.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Engine? _of;

    public LogCapture(Engine? engine = null)
    {
        _of = engine ?? Engine.CurrentOrNull;
        Log.Subscribe(Keep);
    }

    private LogCapture(bool outsideEngines)
    {
        _of = outsideEngines ? null : Engine.CurrentOrNull;
        Log.Subscribe(Keep);
    }

    private void Keep(LogEntry e)
    {
        if (!ReferenceEquals(e.Engine, _of)) return;
        lock (_entries) _entries.Add(e);
    }

    /// <summary>The lines written outside every engine: the finalizer's, a thread pool's with no engine in its flow.</summary>
    public static LogCapture OutsideEngines() => new(outsideEngines: true);

    /// <summary>Every line kept so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IReadOnlyList<LogEntry> Matching(string text) => Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).ToList();

    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public bool Has(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<LogEntry> Exceptions => Entries.Where(e => e.Level == LogLevel.Exception);

    public void Dispose() => Log.Unsubscribe(Keep);
}
