using System.Collections.Immutable;

namespace Lumen;

/// <summary>
/// The engine log. Lines go to every sink and then to every subscriber, on the thread that logs, each carrying the
/// engine it was written under (<see cref="LogEntry.Engine"/>).
/// Sinks and subscribers are swapped as immutable lists so logging never takes a lock.
/// </summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = [new ConsoleLogSink()];
    private static ImmutableArray<Action<LogEntry>> _subscribers = [];
    private static int _unhandledHooked;

    // A subscriber that logs would otherwise recurse until the stack overflows.
    [ThreadStatic]
    private static int _depth;

    private const int MaxDepth = 3;

    /// <summary>Lowest level that reaches the sinks (subscribers see everything).</summary>
    public static LogLevel SinkLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Remove(sink));

    /// <summary>Removes every sink, including the console one (tests and headless tools use this).</summary>
    public static void ClearSinks() => ImmutableInterlocked.InterlockedExchange(ref _sinks, []);

    public static void Subscribe(Action<LogEntry> handler) => ImmutableInterlocked.Update(ref _subscribers, s => s.Add(handler));

    public static void Unsubscribe(Action<LogEntry> handler) => ImmutableInterlocked.Update(ref _subscribers, s => s.Remove(handler));

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, ""));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, ""));

    /// <summary>An error line with the stack trace of the caller.</summary>
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, new System.Diagnostics.StackTrace(1, true).ToString()));

    /// <summary>
    /// An exception line: "Type: message" (behind "context: " when given) with the exception's stack trace, followed by
    /// those of its inner exceptions.
    /// </summary>
    public static void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var message = context is null ? $"{ex.GetType().FullName}: {ex.Message}" : $"{context}: {ex.GetType().FullName}: {ex.Message}";
        Write(new LogEntry(LogLevel.Exception, message, StackOf(ex)) { Cause = ex });
    }

    private static string StackOf(Exception ex)
    {
        var trace = ex.StackTrace ?? "";
        if (ex.InnerException is null) return trace;
        var sb = new System.Text.StringBuilder(trace);
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (sb.Length > 0) sb.AppendLine();
            sb.Append("---> ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message);
            if (inner.StackTrace is { } t) sb.AppendLine().Append(t);
        }
        return sb.ToString();
    }

    public static void Write(in LogEntry entry)
    {
        if (_depth >= MaxDepth) return;
        _depth++;
        try { Deliver(entry.Engine is null && Engine.CurrentOrNull is { } current ? entry with { Engine = current } : entry); }
        finally { _depth--; }
    }

    private static void Deliver(in LogEntry entry)
    {
        if (entry.Level >= SinkLevel)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not break the caller */ }
            }
        }
        foreach (var subscriber in _subscribers)
        {
            try { subscriber(entry); }
            catch { /* same for subscribers */ }
        }
    }

    /// <summary>
    /// Routes unhandled exceptions of every thread (and faults of tasks nobody observed) to the log, once per process.
    /// They reach the sinks and subscribers as exception lines, "Type: message" with the stack trace, on the thread where
    /// they occurred. (An unhandled exception still ends the process afterwards; the line is written first.)
    /// </summary>
    public static void CaptureUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref _unhandledHooked, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportUnhandled(e.ExceptionObject);
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            foreach (var inner in e.Exception.Flatten().InnerExceptions) ReportUnhandled(inner);
            e.SetObserved();
        };
    }

    internal static void ReportUnhandled(object? exceptionObject)
    {
        if (exceptionObject is Exception ex) Exception(ex);
        else Write(new LogEntry(LogLevel.Exception, $"Exception: {exceptionObject}", ""));
    }
}
