using Lumen;

namespace Lumen.CrashProbe;

/// <summary>
/// Usage: Lumen.CrashProbe LOGFILE MARKER. Hooks unhandled exceptions into the log, adds a file sink and a subscriber
/// that writes its own line, then throws from a worker thread. The process ends with the runtime's crash code.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Lumen.CrashProbe LOGFILE MARKER");
            return 2;
        }
        var logFile = args[0];
        var marker = args[1];
        Log.ClearSinks();
        Log.AddSink(new FileLogSink(logFile));
        Log.Subscribe(e =>
        {
            if (e.Level == LogLevel.Exception) File.AppendAllText(logFile + ".subscriber", $"{e.Level}|{Environment.CurrentManagedThreadId}|{e.Message}{Environment.NewLine}");
        });
        Log.CaptureUnhandledExceptions();
        var worker = new Thread(() => throw new InvalidOperationException($"worker died {marker}")) { Name = "probe worker" };
        File.WriteAllText(logFile + ".thread", "");
        worker.Start();
        File.AppendAllText(logFile + ".thread", worker.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        worker.Join();
        return 0; // not reached: the unhandled exception ends the process
    }
}
