namespace Lumen;

/// <summary>
/// Appends log lines to a text file, flushing each line so a crash loses nothing already logged. A file that cannot
/// be written any more (a full disk, a folder turned read-only) costs the lines, never the app: the failure is said
/// once on standard error and later lines are tried again, so logging resumes when space comes back.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _closed;
    private bool _failing;
    private int _failures;

    // Unbuffered: a write that fails leaves nothing behind in the file stream for its finaliser to retry (and throw on)
    // when the process ends.
    public FileLogSink(string path)
        : this(path, new FileStream(PrepareFolder(path), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
    {
    }

    /// <summary>A sink writing to <paramref name="stream"/>, named <paramref name="path"/> in messages.</summary>
    public FileLogSink(string path, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(stream);
        Path = path;
        _writer = new StreamWriter(stream);
        // Turning it on flushes at once, which a full disk may already refuse; the setting holds all the same.
        try { _writer.AutoFlush = true; }
        catch (IOException ex) { Failed("opening", ex); }
    }

    public string Path { get; }

    /// <summary>Lines that could not be written since the sink was made.</summary>
    public int FailedWrites
    {
        get { lock (_gate) return _failures; }
    }

    private static string PrepareFolder(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return path;
    }

    /// <summary>
    /// A sink appending to <paramref name="fileName"/> in the persistent data folder of <paramref name="app"/>. Add it with
    /// <see cref="Log.AddSink"/>; remove and dispose it when the app ends.
    /// </summary>
    public static FileLogSink InPersistentData(Application app, string fileName = "lumen.log")
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or ".." || fileName.Contains('/') || fileName.Contains('\\'))
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return new FileLogSink(System.IO.Path.Combine(app.PersistentDataPath, fileName));
    }

    public void Write(in LogEntry entry)
    {
#pragma warning disable RS0030 // a log file's time stamps tell a person when a line was written, whatever the engine clock says
        WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LogFormat.Line(entry)}");
#pragma warning restore RS0030
    }

    /// <summary>Writes <paramref name="text"/> as a line of its own, without time stamp or level (a separator, a heading).</summary>
    public void WriteRawLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteLine(text);
    }

    private void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_closed) return;
            try
            {
                _writer.WriteLine(line);
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                Failed("writing", ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            // Closing flushes what the writer still holds; on a full disk that throws, and the app is ending anyway.
            try { _writer.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                Failed("closing", ex);
                try { _writer.BaseStream.Dispose(); }
                catch (Exception) { /* the handle goes with the process */ }
            }
        }
    }

    // Under the gate. Said once per run of failures: a full disk must not turn every log line into two.
    private void Failed(string what, Exception ex)
    {
        _failures++;
        if (_failing) return;
        _failing = true;
        try { Console.Error.WriteLine($"[FileLogSink] {what} the log file {Path} failed, lines are lost until it works again: {ex.Message}"); }
        catch (Exception) { /* standard error itself is gone */ }
    }
}
