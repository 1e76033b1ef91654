using HostKit.Platform;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// Reports the exceptions that the host or the scripts raise: every exception line of the engine log and every
/// unhandled exception of the runtime goes to the Native SDK's crash reporting and, as the analytics event
/// "exception", to analytics; in test mode it is only shown as a toast. It works from its first frame on.
/// </summary>
/// <remarks>
/// <para>Threads: the facades are main-thread only, so a report that arrives on another thread (an unpacking job,
/// for example) is handed to the main thread and sent at the start of the next frame. A thread that dies of an
/// unhandled exception waits for that delivery (at most <see cref="DyingThreadWaitMilliseconds"/>), because the
/// process ends as soon as it returns.</para>
/// <para>An unhandled exception that the engine log also captured as an exception line is reported once. Lines
/// logged while another engine is current belong to that engine's reporter; failures of the reporting itself are
/// logged as warnings and never reported again. One reporter per engine: a second one stays idle.</para>
/// </remarks>
public sealed class Report : Behaviour
{
    /// <summary>How many characters of the stack trace the analytics event carries.</summary>
    public const int AnalyticsStackTraceLength = 99;

    /// <summary>How long a dying thread waits for the main thread to send its report.</summary>
    public const int DyingThreadWaitMilliseconds = 2000;

    /// <summary>The Native SDK's test-mode flag, read when the reporter starts.</summary>
    public bool isTest;

    // Reused for every report; only the main thread touches it.
    private readonly Dictionary<string, string> info = new(StringComparer.Ordinal);

    [ThreadStatic] private static bool t_inReport;
    [ThreadStatic] private static string? t_lastLine;
    [ThreadStatic] private static ManualResetEventSlim? t_lastDelivery;
    [ThreadStatic] private static Exception? t_unhandled;

    private Action<LogEntry>? _logHandler;
    private UnhandledExceptionEventHandler? _unhandledHandler;
    private int _mainThread;

    /// <summary>True once the reporter listens (it is the engine's reporter and has started).</summary>
    public bool IsListening => _logHandler is not null;

    protected override void OnFirstFrame()
    {
        var registry = Engine.GetService(static _ => new ActiveReporter());
        if (registry.Current is { IsAlive: true } other && other != this)
        {
            Log.Warning($"[Report] '{Name}' stays idle: '{other.Name}' already reports for this engine");
            return;
        }
        registry.Current = this;
        _mainThread = Environment.CurrentManagedThreadId;
        _logHandler = OnLogLine;
        _unhandledHandler = (_, e) => OnUnhandledException(e.ExceptionObject);
        Log.Subscribe(_logHandler);
        AppDomain.CurrentDomain.UnhandledException += _unhandledHandler;
        try
        {
            isTest = PluginManager.Instance.internalSDk.isTestMode();
        }
        catch (Exception ex)
        {
            Log.Warning("[Report] test mode unknown, reporting as in production: " + ex.Message);
            isTest = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (_logHandler is not null) Log.Unsubscribe(_logHandler);
        if (_unhandledHandler is not null) AppDomain.CurrentDomain.UnhandledException -= _unhandledHandler;
        _logHandler = null;
        _unhandledHandler = null;
        var registry = Engine.FindService<ActiveReporter>();
        if (registry?.Current == this) registry.Current = null;
    }

    /// <summary>Splits an exception text at its first ":" into name and reason, both trimmed; "Exception" and the whole text without one.</summary>
    public static (string Name, string Reason) SplitExceptionText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? ("Exception", text) : (text[..colon].Trim(), text[(colon + 1)..].Trim());
    }

    private void OnLogLine(LogEntry entry)
    {
        if (entry.Level != LogLevel.Exception || t_inReport || !IsOurs()) return;
        if (t_unhandled is { } u && entry.Message == LogLine(u))
        {
            // The log's own capture of an unhandled exception this thread reported already.
            t_unhandled = null;
            return;
        }
        t_lastLine = entry.Message;
        Deliver(entry.Message, entry.StackTrace, wait: false);
    }

    /// <summary>An unhandled exception of the runtime, on the thread where it happened.</summary>
    internal void OnUnhandledException(object? exceptionObject)
    {
        if (t_inReport || !IsOurs()) return;
        if (exceptionObject is not Exception ex)
        {
            Deliver($"Exception: {exceptionObject}", "", wait: true);
            return;
        }
        if (t_lastLine == LogLine(ex))
        {
            // Reported through the log a moment ago: only make sure it goes out before the thread ends.
            t_lastLine = null;
            t_lastDelivery?.Wait(DyingThreadWaitMilliseconds);
            return;
        }
        t_unhandled = ex;
        Deliver(ex.Message, ex.StackTrace ?? "", wait: true);
    }

    private bool IsOurs() => _logHandler is not null && (Engine.CurrentOrNull is not { } current || current == Engine);

    private static string LogLine(Exception ex) => $"{ex.GetType().FullName}: {ex.Message}";

    private void Deliver(string text, string stackTrace, bool wait)
    {
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            Send(text, stackTrace);
            return;
        }
        var delivered = new ManualResetEventSlim();
        t_lastDelivery = delivered;
        Engine.Post(() =>
        {
            try { Send(text, stackTrace); }
            finally { delivered.Set(); }
        });
        if (wait) delivered.Wait(DyingThreadWaitMilliseconds);
    }

    private void Send(string text, string stackTrace)
    {
        if (!IsAlive) return;
        t_inReport = true;
        try
        {
            var plugins = PluginManager.Instance;
            if (isTest)
            {
                plugins.internalSDk.makeToast(text + "\n" + stackTrace);
                return;
            }
            info.Clear();
            info["stackTrace"] = stackTrace.Length <= AnalyticsStackTraceLength ? stackTrace : stackTrace[..AnalyticsStackTraceLength];
            plugins.analyticsPlugin.SendEvent("exception", info);
            var (name, reason) = SplitExceptionText(text);
            plugins.internalSDk.RecordCustomException(name, reason, stackTrace);
        }
        catch (Exception ex)
        {
            Log.Warning("[Report] the exception could not be reported: " + ex.Message);
        }
        finally
        {
            t_inReport = false;
        }
    }

    /// <summary>The engine's reporter (so a second reporter does not report everything twice).</summary>
    private sealed class ActiveReporter
    {
        public Report? Current;
    }
}
