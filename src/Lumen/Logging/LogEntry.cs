namespace Lumen;

/// <summary>One log line as the sinks and subscribers see it.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as logged; host lines start with their class tag ("[ResManager]", "PluginManager>>").</param>
/// <param name="StackTrace">Stack trace for exceptions and errors, else empty.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace)
{
    /// <summary>The exception the line reports, when it reports one (subscribers can react to its kind).</summary>
    public Exception? Cause { get; init; }

    /// <summary>
    /// The engine of the code that wrote the line (the current engine at that moment; none outside every engine). The
    /// log itself is process-wide: a subscriber that cares about one engine, such as a test, keeps its lines by this.
    /// </summary>
    public Engine? Engine { get; init; }
}
