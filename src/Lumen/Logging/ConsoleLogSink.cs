namespace Lumen;

/// <summary>Writes log lines to standard output (info) or standard error (the rest).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(LogFormat.Line(entry));
        }
    }
}
