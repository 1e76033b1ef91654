namespace Lumen;

/// <summary>Text form of a log line shared by the text sinks.</summary>
public static class LogFormat
{
    public static string Line(in LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Info => "",
            LogLevel.Warning => "Warning: ",
            LogLevel.Error => "Error: ",
            _ => "Exception: ",
        };
        return entry.StackTrace.Length == 0
            ? prefix + entry.Message
            : prefix + entry.Message + Environment.NewLine + entry.StackTrace;
    }
}
