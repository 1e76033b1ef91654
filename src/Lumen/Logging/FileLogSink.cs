namespace Lumen;

/// <summary>Appends log lines to a text file, flushing each line so a crash loses nothing already logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _closed;

    public FileLogSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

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
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LogFormat.Line(entry)}";
        lock (_gate)
        {
            if (!_closed) _writer.WriteLine(line);
        }
    }

    /// <summary>Writes <paramref name="text"/> as a line of its own, without time stamp or level (a separator, a heading).</summary>
    public void WriteRawLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            if (!_closed) _writer.WriteLine(text);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _writer.Dispose();
        }
    }
}
