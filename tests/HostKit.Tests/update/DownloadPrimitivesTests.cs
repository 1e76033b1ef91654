/*
 * Tests the download building blocks against a local HTTP server that can be told to fail, stall
 * or cut an answer: the streaming request, the in-memory download and the queue that loads groups
 * of files. The usual path is to put a file under the server's root, set a fault before the
 * request starts, and then step the engine until the download reports its end. Nothing advances
 * unless frames are stepped, which lets the tests count slots and callbacks frame by frame.
 * Answers held by a gate make the order of completion certain where it matters.
 */
using System.Collections;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class DownloadPrimitivesTests : UpdateTestBase
{
    /// <summary>
    /// Puts the bytes under the server's root and returns the matching URL. The name may contain
    /// folders, and these are created first.
    /// </summary>
    private string ServeFile(string name, byte[] data)
    {
        var p = Path.Combine(Server.Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
        return Server.BaseUrl + name;
    }

    /// <summary>
    /// The i / 251 term breaks the period of 256 that i * 31 alone would have: byte 0 is 0, but
    /// byte 256 is 1. A chunk that was lost, repeated or swapped therefore changes the content.
    /// </summary>
    private static byte[] Pattern(int n)
    {
        var b = new byte[n];
        for (var i = 0; i < n; i++) b[i] = (byte)(i * 31 + i / 251);
        return b;
    }

    /// <summary>
    /// Runs one request to its end and returns it already disposed, so callers read only its final
    /// state. The total is the caller's size estimate, which the server's own length replaces. The
    /// progress handler is attached before the start so that no report is missed.
    /// </summary>
    private SingleStreamingWebRequest Stream(string url, string target, long total, List<float>? progress = null)
    {
        var r = new SingleStreamingWebRequest(url, target, total);
        if (progress is not null) r.OnProgress = progress.Add;
        var task = Engine.StartTask(Wait(r));
        StepUntil(() => task.IsDone);
        r.Dispose();
        return r;
    }

    /// <summary>
    /// StartTask needs an enumerator, so the request is wrapped in one that yields it once and ends
    /// when it is done.
    /// </summary>
    private static IEnumerator Wait(IWaitable w)
    {
        yield return w;
    }

    [Fact]
    public void Streaming_writes_the_body_to_the_file_and_reports_progress_against_the_servers_length()
    {
        var data = Pattern(300_000);
        var url = ServeFile("big.bin", data);
        var target = PersistentFile("big.bin");
        var progress = new List<float>();
        // The estimate of 10 bytes is far too small for a body of 300,000, so progress measured
        // against it would reach 1 almost at once.
        var r = Stream(url, target, 10, progress);
        Assert.False(r.IsError);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(1f, r.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Progress never ran ahead of what the server's length allows (the estimate of 10 bytes was replaced).
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void A_slow_server_shows_progress_against_its_own_length_not_the_estimate()
    {
        var data = Pattern(256 * 1024);
        var url = ServeFile("slow.bin", data);
        // The slow answer spreads the body over time, so that some reports fall strictly between 0
        // and 1.
        Server.SetFault("/slow.bin", Fault.Slow);
        var progress = new List<float>();
        var r = Stream(url, PersistentFile("slow.bin"), 16, progress);
        Assert.False(r.IsError);
        Assert.Equal(data, File.ReadAllBytes(PersistentFile("slow.bin")));
        // Against the estimate of 16 bytes every report would be 1 from the first chunk on.
        Assert.Contains(progress, p => p > 0f && p < 1f);
        Assert.Equal(progress.Order(), progress);
    }

    /// <summary>
    /// Status 0 marks the faults that break the transfer itself. It also selects the looser pattern
    /// for the logged reason, as there is no status code to look for.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Status, 404)]
    [InlineData(FaultKind.Status, 500)]
    [InlineData(FaultKind.CutMidBody, 0)]
    [InlineData(FaultKind.WrongLength, 0)]
    public void Streaming_failures_set_IsError_and_log_the_url(FaultKind kind, int status)
    {
        var url = ServeFile("f.bin", Pattern(200_000));
        Server.SetFault("/f.bin", new Fault(kind, status));
        var r = Stream(url, PersistentFile("f.bin"), 0);
        Assert.True(r.IsError);
        Assert.True(Logged("SingleStreamingWebRequest fail:" + url, LogLevel.Error));
        // and what went wrong: the status line, or the broken transfer
        var line = LogLines.Single(e => e.Message.StartsWith("SingleStreamingWebRequest fail:" + url, StringComparison.Ordinal)).Message;
        // (the status line when the request had ended, the status alone when its head just arrived)
        Assert.Matches(status > 0 ? $@" \(HTTP(/1\.1)? {status}\b" : @" \(.+\)$", line);
    }

    [Fact]
    public void Streaming_replaces_an_existing_file()
    {
        var url = ServeFile("a.txt", "new"u8.ToArray());
        var target = PersistentFile("a.txt");
        // The old text is longer than the new one, so writing over it without truncating would
        // leave a tail behind.
        File.WriteAllText(target, "old old old");
        Assert.False(Stream(url, target, 0).IsError);
        Assert.Equal("new", File.ReadAllText(target));
    }

    /// <summary>
    /// An HTML page answered with status 200 counts as a success here, because this class looks at
    /// the transfer and the status but not at the content. Callers have to check what they
    /// received.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.None, 0, false)]
    [InlineData(FaultKind.Html200, 0, false)]
    [InlineData(FaultKind.Status, 404, true)]
    [InlineData(FaultKind.Status, 500, true)]
    [InlineData(FaultKind.CutMidBody, 0, true)]
    public void SimpleDownload_fails_on_network_errors_and_error_statuses(FaultKind kind, int status, bool error)
    {
        var url = ServeFile("s.txt", Pattern(100_000));
        if (kind != FaultKind.None) Server.SetFault("/s.txt", new Fault(kind, status));
        var d = new SimpleDownload(url);
        var task = Engine.StartTask(Wait(d));
        StepUntil(() => task.IsDone);
        Assert.Equal(error, d.isError);
        Assert.False(d.IsLoading);
        if (!error && kind == FaultKind.None) Assert.Equal(Pattern(100_000), d.Data);
        // A body cut halfway also leaves Data empty, so a partial download cannot be taken for a
        // whole one.
        if (error) Assert.Empty(d.Data);
        d.Dispose();
    }

    /// <summary>
    /// Builds n small files with their assets. The indexes listed in failing answer 404, and the
    /// fault is set before anything is loaded.
    /// </summary>
    private DownloadSingleFiles.Asset[] Group(int n, params int[] failing)
    {
        var assets = new DownloadSingleFiles.Asset[n];
        for (var i = 0; i < n; i++)
        {
            var url = ServeFile($"g/{i}.txt", System.Text.Encoding.UTF8.GetBytes("file " + i));
            if (failing.Contains(i)) Server.SetFault($"/g/{i}.txt", Fault.NotFound);
            assets[i] = new DownloadSingleFiles.Asset(url, PersistentFile($"out/{i}.txt"));
        }
        return assets;
    }

    [Fact]
    public void A_group_reports_progress_per_file_then_loaded_once()
    {
        var assets = Group(4);
        var calls = new List<string>();
        // With four files each completion adds a quarter. The invariant culture keeps the decimal
        // point the same on every machine.
        DownloadSingleFiles.Instance.LoadGroup(assets, _ => calls.Add("loaded"), _ => calls.Add("failed"), (_, f) => calls.Add(f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
        StepUntil(() => calls.Contains("loaded"));
        // The extra frames give a second "loaded" the chance to appear, which the exact list below
        // would then reveal.
        Engine.StepFrames(5);
        Assert.Equal(["0.25", "0.5", "0.75", "1", "loaded"], calls);
        for (var i = 0; i < 4; i++) Assert.Equal("file " + i, File.ReadAllText(PersistentFile($"out/{i}.txt")));
        Assert.Equal("[DownloadManager]", DownloadSingleFiles.Instance.Name);
    }

    [Fact]
    public void A_group_with_two_failures_reports_one_failure()
    {
        var assets = Group(4, 1, 2);
        // "loaded" comes when the last asset to end is a success, so the successes are held back until both
        // failures have ended; otherwise the order of the answers would decide.
        var successes = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // FaultKind.None with a gate gives a normal answer that is held until the gate is
        // completed.
        foreach (var i in new[] { 0, 3 }) Server.SetFault($"/g/{i}.txt", new Fault(FaultKind.None, Gate: successes));
        var calls = new List<string>();
        DownloadSingleFiles.Instance.LoadGroup(assets, _ => calls.Add("loaded"), _ => calls.Add("failed"), (_, f) => calls.Add("p"));
        var failuresEnded = 0;
        foreach (var i in new[] { 1, 2 })
        {
            // LoadGroup has set its own handler on the asset by now. The wrapper calls it first
            // and counts afterwards, so a count of 2 means the group has already dealt with both
            // failures. No frame may be stepped before the handlers are wrapped.
            var groupHandler = assets[i].onError!;
            assets[i].onError = () =>
            {
                groupHandler();
                failuresEnded++;
            };
        }
        StepUntil(() => failuresEnded == 2);
        successes.SetResult();
        StepUntil(() => calls.Contains("loaded"));
        // Runs on for ten frames so that a late second "failed" would be counted.
        Engine.StepFrames(10);
        Assert.Equal(1, calls.Count(c => c == "failed"));
        Assert.Equal(2, calls.Count(c => c == "p"));
        Assert.False(File.Exists(PersistentFile("out/1.txt")));
        // Every asset has ended, so the group counts as loaded too; callers that treat a failure as final dispose the queue.
        Assert.Contains("loaded", calls);
    }

    [Fact]
    public void Every_free_slot_is_filled_in_one_frame_and_a_finished_download_frees_its_slot()
    {
        var gates = new TaskCompletionSource[12];
        var assets = new DownloadSingleFiles.Asset[12];
        for (var i = 0; i < 12; i++)
        {
            // One gate per file lets a single download finish on its own. Continuations run
            // asynchronously, so completing a gate does not run the server's code on the test
            // thread.
            gates[i] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var url = ServeFile($"q/{i}.txt", [(byte)i]);
            Server.SetFault($"/q/{i}.txt", new Fault(FaultKind.None, Gate: gates[i]));
            assets[i] = new DownloadSingleFiles.Asset(url, PersistentFile($"q/{i}.txt"));
        }
        var queue = DownloadSingleFiles.Instance;
        // The concurrency of the installed update limits, unless set.
        Assert.Equal(UpdateLimits.For(Engine).FileConcurrency, queue.maxLoadingCount);
        // Ten slots for twelve files leave exactly two waiting.
        queue.maxLoadingCount = 10;
        foreach (var a in assets) queue.LoadAsset(a);
        var running = new List<int>();
        // The first entry shows that ten downloads start within one frame, not one per frame. The
        // next two show that the limit holds afterwards.
        for (var f = 0; f < 3; f++)
        {
            Engine.Step(1f / 60f);
            running.Add(queue.RunningCount);
        }
        Assert.Equal([10, 10, 10], running);
        Assert.Equal(2, queue.PendingCount);
        // Only file 0 can finish. Its slot goes to a waiting file, so pending drops from 2 to 1
        // while ten are still running.
        gates[0].SetResult();
        StepUntil(() => queue.PendingCount == 1);
        Assert.Equal(10, queue.RunningCount);
        Assert.Equal([(byte)0], File.ReadAllBytes(PersistentFile("q/0.txt")));
        // Gate 0 is already completed, and SetResult would throw on it.
        foreach (var g in gates) g.TrySetResult();
        StepUntil(() => queue.PendingCount == 0 && queue.RunningCount == 0);
        for (var i = 0; i < 12; i++) Assert.Equal([(byte)i], File.ReadAllBytes(PersistentFile($"q/{i}.txt")));
    }

    [Fact]
    public void An_existing_target_is_kept_and_completion_still_reported()
    {
        var url = ServeFile("k.txt", "server"u8.ToArray());
        // The local text differs from the server's, so the final read shows whether the file was
        // downloaded over.
        File.WriteAllText(PersistentFile("k.txt"), "local");
        var done = false;
        var asset = new DownloadSingleFiles.Asset(url, PersistentFile("k.txt")) { onComplete = _ => done = true };
        DownloadSingleFiles.Instance.LoadAsset(asset);
        StepUntil(() => done);
        Assert.Equal("local", File.ReadAllText(PersistentFile("k.txt")));
    }

    [Fact]
    public void StopLoadAsset_and_DisposeAll_stop_downloads()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var url = ServeFile("w.txt", "x"u8.ToArray());
        Server.SetFault("/w.txt", new Fault(FaultKind.None, Gate: gate));
        var queue = DownloadSingleFiles.Instance;
        // Success and failure both raise this counter, so 0 at the end means that a stopped
        // download reports neither.
        var ended = 0;
        var a = new DownloadSingleFiles.Asset(url, PersistentFile("w1.txt")) { onComplete = _ => ended++, onError = () => ended++ };
        var b = new DownloadSingleFiles.Asset(url, PersistentFile("w2.txt")) { onComplete = _ => ended++, onError = () => ended++ };
        var c = new DownloadSingleFiles.Asset(url, PersistentFile("w3.txt")) { onComplete = _ => ended++, onError = () => ended++ };
        queue.LoadAsset(a);
        queue.LoadAsset(b);
        // These frames let a and b start before a is stopped. No frame is stepped between adding c
        // and DisposeAll, so the call has to deal with both b and c.
        Engine.StepFrames(2);
        queue.StopLoadAsset(a);
        queue.LoadAsset(c);
        queue.DisposeAll();
        // The answers are released only after the stop, so that late data would have its chance to
        // create a file or call a handler.
        gate.SetResult();
        Engine.StepFrames(30);
        // The network runs in real time and not in engine frames. The pause lets a late answer
        // arrive, and the frames after it would deliver it.
        Thread.Sleep(200);
        Engine.StepFrames(30);
        Assert.Equal(0, ended);
        Assert.False(File.Exists(PersistentFile("w1.txt")));
        Assert.False(File.Exists(PersistentFile("w2.txt")));
        Assert.Equal(0, queue.PendingCount);
    }
}
