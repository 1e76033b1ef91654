namespace HostKit.TestSupport;

/// <summary>
/// One test window at a time on a display, across test processes. The test assemblies run in parallel on one
/// virtual display; windows of two processes overlap (a pointer moved to a screen point lands in the other one) and
/// a burst of connections can make the X server refuse one, which raylib answers with a crash. Every window fixture
/// and every test that starts a windowed app holds this lock while its window is open. The lock is an exclusive
/// file lock, so it is released when its holder ends, however it ends.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private readonly FileStream _file;

    private DisplayLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until no other window test holds the display.</summary>
    public static DisplayLock Acquire(TimeSpan timeout)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "none";
        var name = "hostkit-display-" + string.Concat(display.Select(c => char.IsLetterOrDigit(c) ? c : '_')) + ".lock";
        var path = Path.Combine(Path.GetTempPath(), name);
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                return new DisplayLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
