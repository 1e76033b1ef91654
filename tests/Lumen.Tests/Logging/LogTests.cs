/*
 * Exercises the static Log, the file sink and the reporting of unhandled exceptions by logging
 * real messages and reading back what came out. Log is reached through static calls and so shared
 * by whatever runs in the process; the tests that go through it put a unique marker in their
 * messages and filter by it, so foreign lines do not disturb the counts. Sinks, subscribers and
 * the sink level are process-wide too, so they are undone in finally blocks or by disposing the
 * capture. xUnit builds a new instance for each test, which gives it its own engine, scratch
 * folder and marker.
 */
using Lumen.Tests.Support;

namespace Lumen.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScratchFolder _dir = new();
    private readonly string _marker = Guid.NewGuid().ToString("N");

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The engine goes first because one test
    /// installs an application on it whose data lies in the folder.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Keeps what a sink is given. Write runs on whichever thread logs, and List does not support
    /// concurrent adds, hence the lock.
    /// </summary>
    private sealed class RecordingSink : ILogSink
    {
        public readonly List<LogEntry> Entries = [];
        public void Write(in LogEntry entry)
        {
            lock (Entries) Entries.Add(entry);
        }
    }

    [Fact]
    public void Levels_reach_sinks_and_subscribers_with_stack_traces_where_due()
    {
        using var log = new LogCapture();
        Log.Info($"[Test] info {_marker}");
        Log.Warning($"[Test] warning {_marker}");
        Log.Error($"[Test] error {_marker}");
        // The exception is really thrown and caught, because an exception gets its stack trace
        // only by being thrown.
        try { Thrower(); }
        catch (Exception ex) { Log.Exception(ex, "[Test]"); }

        var lines = log.Matching(_marker);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception], lines.Select(l => l.Level));
        // An info entry carries an empty trace, while an error entry carries the caller's trace
        // without the Log.Error frame itself, so the first frame a reader sees belongs to the code
        // that logged.
        Assert.Equal("", lines[0].StackTrace);
        Assert.Contains(nameof(Levels_reach_sinks_and_subscribers_with_stack_traces_where_due), lines[2].StackTrace);
        Assert.DoesNotContain("Log.Error", lines[2].StackTrace);
        // The message is the context, then the outer exception's type and text. The inner
        // exception appears only in the stack trace, behind the "--->" mark.
        Assert.Equal($"[Test]: System.InvalidOperationException: outer {_marker}", lines[3].Message);
        Assert.Contains(nameof(Thrower), lines[3].StackTrace);
        Assert.Contains($"---> System.ArgumentException: inner {_marker}", lines[3].StackTrace);
        Assert.Equal($"Warning: [Test] warning {_marker}", LogFormat.Line(lines[1]));
    }

    private void Thrower()
    {
        try { throw new ArgumentException($"inner {_marker}"); }
        catch (Exception inner) { throw new InvalidOperationException($"outer {_marker}", inner); }
    }

    [Fact]
    public void Subscribers_run_on_the_logging_thread_and_a_logging_subscriber_cannot_recurse_forever()
    {
        var threads = new List<int>();
        var calls = 0;
        // The echo repeats the marker, so it passes the filter in the first line and would call
        // this handler again without end unless Log stops the nesting.
        void OnLine(LogEntry e)
        {
            if (!e.Message.Contains(_marker)) return;
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            Interlocked.Increment(ref calls);
            Log.Info($"echo of {e.Message}"); // logs from inside a subscriber
        }
        Log.Subscribe(OnLine);
        try
        {
            var worker = new Thread(() => Log.Warning($"from worker {_marker}"));
            worker.Start();
            // The time limit turns a deadlock into a failed test, and a successful Join makes the
            // worker's writes to threads and calls visible here.
            Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
            Assert.Equal(worker.ManagedThreadId, threads[0]);
            Assert.All(threads, t => Assert.Equal(worker.ManagedThreadId, t));
            // At least one call proves delivery; the upper bound of 3 leaves room for a few nested
            // deliveries but not for open recursion.
            Assert.InRange(calls, 1, 3);
        }
        finally
        {
            Log.Unsubscribe(OnLine);
        }
    }

    [Fact]
    public void The_sink_level_filters_sinks_but_not_subscribers()
    {
        var sink = new RecordingSink();
        using var log = new LogCapture();
        Log.AddSink(sink);
        // The level applies to the whole process, so the old value is kept and put back even when
        // a log call throws.
        var before = Log.SinkLevel;
        try
        {
            Log.SinkLevel = LogLevel.Warning;
            Log.Info($"quiet {_marker}");
            Log.Warning($"loud {_marker}");
        }
        finally
        {
            Log.SinkLevel = before;
            Log.RemoveSink(sink);
        }
        // Only the warning passes the Warning threshold into the sink, while the capture still
        // holds both messages.
        Assert.Equal([$"loud {_marker}"], sink.Entries.Where(e => e.Message.Contains(_marker)).Select(e => e.Message));
        Assert.Equal(2, log.Matching(_marker).Count);
    }

    [Fact]
    public void The_file_sink_writes_utf8_lines_into_the_persistent_data_folder()
    {
        var app = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path));
        var sink = FileLogSink.InPersistentData(app, "app.log");
        Assert.Equal(Path.Combine(app.PersistentDataPath, "app.log"), sink.Path);
        Log.AddSink(sink);
        try
        {
            Log.Info($"AssetBundleManager>>> 加载成功: {_marker}");
            try { throw new FormatException($"bad {_marker}"); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        finally
        {
            // Removing comes before disposing, so that Log does not hand entries to a closed sink;
            // disposing comes before the file is read back below.
            Log.RemoveSink(sink);
            sink.Dispose();
        }
        sink.Write(new LogEntry(LogLevel.Info, "after dispose", "")); // ignored, no throw
        var lines = File.ReadAllLines(sink.Path).Where(l => l.Contains(_marker)).ToArray();
        // The exception's stack trace follows on lines of its own that lack the marker, so one
        // line per entry remains: the info line and the exception line.
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} AssetBundleManager>>> 加载成功: ", lines[0]);
        Assert.EndsWith($"Exception: System.FormatException: bad {_marker}", lines[1]);
        Assert.Contains(nameof(The_file_sink_writes_utf8_lines_into_the_persistent_data_folder), File.ReadAllText(sink.Path));
        // A name that climbs out of the data folder is refused with ArgumentException.
        Assert.Throws<ArgumentException>(() => FileLogSink.InPersistentData(app, "../outside.log"));
    }

    [Fact]
    public void An_unhandled_exception_of_another_thread_reaches_subscribers_as_an_exception_line()
    {
        using var log = new LogCapture();
        var seenOn = 0;
        void OnLine(LogEntry e)
        {
            if (e.Message.Contains(_marker)) seenOn = Environment.CurrentManagedThreadId;
        }
        Log.Subscribe(OnLine);
        try
        {
            // The runtime's handler path, as the process-wide hook calls it, raised on a worker thread; a real unhandled
            // exception would end the test host.
            var worker = new Thread(() =>
            {
                try { throw new InvalidOperationException($"boom {_marker}"); }
                catch (Exception ex) { Log.ReportUnhandled(ex); }
            });
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
            // Single also proves that the exception is reported once, not once per path that might
            // see it.
            var line = Assert.Single(log.Matching(_marker));
            Assert.Equal(LogLevel.Exception, line.Level);
            Assert.Equal($"System.InvalidOperationException: boom {_marker}", line.Message);
            Assert.Contains("<An_unhandled_exception_of_another_thread", line.StackTrace);
            Assert.Equal(worker.ManagedThreadId, seenOn);
        }
        finally
        {
            Log.Unsubscribe(OnLine);
        }
    }

    [Fact]
    public async Task A_process_dying_of_an_exception_on_a_worker_thread_logs_it_first()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Lumen.CrashProbe.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Picks the host in three steps: the path from the environment, else the running
        // executable if it is itself dotnet, else plain "dotnet" to be found on the search path.
        if (string.IsNullOrEmpty(dotnet)) dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var logFile = _dir.File("crash.log");
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(logFile);
        start.ArgumentList.Add(_marker);
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait. If nobody drained the pipe, a child that fills it with
        // its crash report would block and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        // After 60 seconds the token cancels the wait, which then throws and fails the test
        // instead of hanging the run.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(bound.Token);
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains($"worker died {_marker}", await stderr); // the runtime's own report: it really was unhandled
        var workerThread = File.ReadAllText(logFile + ".thread").Trim();
        var subscriberLine = File.ReadAllText(logFile + ".subscriber").Trim();
        // The probe writes its worker's thread id to one file and level|thread|message from its
        // subscriber to another; equal ids show that the subscriber ran on the dying thread.
        Assert.Equal($"Exception|{workerThread}|System.InvalidOperationException: worker died {_marker}", subscriberLine);
        var log = File.ReadAllText(logFile);
        Assert.Contains($"Exception: System.InvalidOperationException: worker died {_marker}", log);
        Assert.Contains("Program.<>c", log); // the worker's stack trace follows the line
    }

    [Fact]
    public void A_faulted_task_nobody_observed_is_logged_once_collected()
    {
        Log.CaptureUnhandledExceptions();
        using var log = LogCapture.OutsideEngines();
        StartFaultedTask(_marker);
        // A task's exception counts as unobserved only when the task is finalized, so the loop
        // forces collections and waits for finalizers until the line arrives or 20 seconds have
        // passed.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (log.Matching(_marker).Count == 0 && DateTime.UtcNow < until)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }
        var line = Assert.Single(log.Matching(_marker));
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Equal($"System.TimeZoneNotFoundException: lost {_marker}", line.Message);
    }

    /// <summary>
    /// Inlining is forbidden so that the only local reference to the task dies with this frame; a
    /// reference living on in the caller could keep the task from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartFaultedTask(string marker)
    {
        // Waiting on the handle lets the task finish without touching its exception. Task.Wait
        // would rethrow it and mark it observed, and nothing would be reported.
        var t = Task.Run(() => throw new TimeZoneNotFoundException($"lost {marker}"));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20));
    }

    /// <summary>A stream that fails every write the way a full disk does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both Write overloads and Flush fail, so neither a direct nor a buffered writer can get
        /// data through to the MemoryStream underneath.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        public override void Flush() => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_file_sink_on_a_full_disk_drops_its_lines_and_never_throws_to_the_caller_or_at_close()
    {
        var sink = new FileLogSink("full.log", new FullDisk());
        var before = sink.FailedWrites;
        for (var i = 0; i < 4; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i, ""));
        sink.WriteRawLine("----");
        // Four entries and one raw line make five failures, so each lost line is counted by itself
        // even though no exception reaches the caller.
        Assert.Equal(before + 5, sink.FailedWrites);
        sink.Dispose();
        // Read again after Dispose, because closing may add a failure of its own; from here on a
        // write must leave the count alone.
        var closed = sink.FailedWrites;
        sink.Write(new LogEntry(LogLevel.Info, "after close", ""));
        Assert.Equal(closed, sink.FailedWrites);
    }
}
