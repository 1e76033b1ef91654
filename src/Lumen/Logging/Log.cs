using System.Collections.Immutable;

namespace Lumen;

/// <summary>
/// The engine log. Lines go to every sink and then to every subscriber, on the thread that logs.
/// Sinks and subscribers are swapped as immutable lists so logging never takes a lock.
/// </summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = [new ConsoleLogSink()];
    private static ImmutableArray<Action<LogEntry>> _subscribers = [];
    private static int _unhandledHooked;

    /// <summary>Lowest level that reaches the sinks (subscribers see everything).</summary>
    public static LogLevel SinkLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Remove(sink));

    /// <summary>Removes every sink, including the console one (tests and headless tools use this).</summary>
    public static void ClearSinks() => _sinks = [];

    public static void Subscribe(Action<LogEntry> handler) => ImmutableInterlocked.Update(ref _subscribers, s => s.Add(handler));

    public static void Unsubscribe(Action<LogEntry> handler) => ImmutableInterlocked.Update(ref _subscribers, s => s.Remove(handler));

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, ""));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, ""));

    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, Environment.StackTrace));

    public static void Exception(Exception ex, string? context = null)
    {
        var message = context is null ? $"{ex.GetType().FullName}: {ex.Message}" : $"{context}: {ex.GetType().FullName}: {ex.Message}";
        Write(new LogEntry(LogLevel.Exception, message, ex.StackTrace ?? ""));
    }

    public static void Write(in LogEntry entry)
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

    /// <summary>Routes unhandled exceptions of every thread (and unobserved task faults) to the log, once per process.</summary>
    public static void CaptureUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref _unhandledHooked, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Exception(ex, "Unhandled");
        };
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Exception(e.Exception, "Unobserved task");
            e.SetObserved();
        };
    }
}
