namespace Lumen;

/// <summary>
/// Writes log lines to standard output (info) or standard error (the rest). A stream that cannot be written (closed,
/// redirected to a full disk) drops the lines; the failure is said once on standard error.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private bool _failing;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            try
            {
                writer.WriteLine(LogFormat.Line(entry));
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                if (_failing) return;
                _failing = true;
                try { Console.Error.WriteLine("[ConsoleLogSink] log output failed, lines are lost: " + ex.Message); }
                catch (Exception) { /* nowhere left to say it */ }
            }
        }
    }
}
