using HostKit.Foundation;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update.Support;

/// <summary>
/// One engine, one temporary app (desktop platform, so the resource root is "ios/production/N/"), one content server
/// and recording platform services per test. Callbacks of the update manager are recorded as text in order.
/// </summary>
public abstract class UpdateTestBase : IDisposable
{
    public const int WrapVersion = 3;

    /// <summary>
    /// The probe time-out of tests that are not about it: frames are stepped faster than a loaded machine's loopback
    /// server may answer, so the default 5 s of engine time could run out before a real answer and add an attempt.
    /// </summary>
    public const double GenerousProbeTimeout = 600;

    private readonly LogCapture _log;

    protected UpdateTestBase(AppPlatform platform = AppPlatform.Desktop)
    {
        TempRoot = Directory.CreateTempSubdirectory("hk-update-").FullName;
        Engine = new Engine();
        App = Application.Install(Engine, ApplicationSettings.InFolder(TempRoot, platform));
        Directory.CreateDirectory(App.StreamingAssetsPath);
        Server = ContentServer.Start(Path.Combine(TempRoot, "server"));
        Services = new RecordingServices();
        ContentServices.Install(Engine, Services);
        ContentEndpoints.Install(Engine, new ContentEndpoints
        {
            PrimaryStorageUrl = Server.BaseUrl,
            GlobalCdnUrl = Server.BaseUrl,
            RegionalCdnUrl = Server.BaseUrl,
            TimeEndpoint = Server.BaseUrl,
            ProbeTimeoutSeconds = GenerousProbeTimeout,
        });
        // Likewise for the update's own time-outs and stall limit: tests about them install their own limits.
        UpdateLimits.Install(Engine, new UpdateLimits
        {
            RequestTimeoutSeconds = GenerousProbeTimeout,
            ArchiveTimeoutSeconds = GenerousProbeTimeout,
            StallSeconds = GenerousProbeTimeout,
        });
        _log = new LogCapture(Engine);
        Engine.MakeCurrent();
        AppConst.SetConfig("{\"wrapVersion\":" + WrapVersion + ",\"resVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
    }

    protected string TempRoot { get; }

    protected Engine Engine { get; }

    protected Application App { get; }

    protected ContentServer Server { get; }

    protected RecordingServices Services { get; }

    protected List<string> Calls { get; } = [];

    protected string Persistent => App.PersistentDataPath;

    protected string PersistentFile(string relative) => Path.Combine(Persistent, relative);

    protected IReadOnlyList<LogEntry> LogLines => _log.Entries;

    protected bool Logged(string text, LogLevel? level = null) => LogLines.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    protected PublishedTree Tree(string app, int version = WrapVersion) => new(Server.Root, app, version, android: App.Platform == AppPlatform.Android);

    /// <summary>Steps the engine's clock by <paramref name="seconds"/> in frames of <paramref name="dt"/>, without waiting for anything real.</summary>
    protected void StepClock(double seconds, float dt = 0.5f)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += dt) Engine.Step(dt);
    }

    /// <summary>The manager with every callback recorded into <see cref="Calls"/>.</summary>
    protected AppUpdateAndDownloader Manager()
    {
        Engine.MakeCurrent();
        var m = AppUpdateAndDownloader.Instance;
        m.OnProgress = p => Calls.Add("progress:" + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        m.OnComplete = a => Calls.Add("complete:" + a);
        m.OnFail = a => Calls.Add("fail:" + a);
        m.OnNoUpdate = () => Calls.Add("noupdate");
        return m;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting for real sockets and jobs with a generous real-time bound.</summary>
    protected void StepUntil(Func<bool> done, double boundSeconds = 30, float dt = 1f / 60f)
    {
        var until = DateTime.UtcNow.AddSeconds(boundSeconds);
        var real = System.Diagnostics.Stopwatch.StartNew();
        var engineStart = Engine.Time.UnscaledTime;
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met; calls so far: " + string.Join(", ", Calls));
            Engine.Step(dt);
            if (done()) break;
            // Engine time may run at most four times ahead of real time while real sockets are awaited, so a loaded
            // machine cannot turn a slow loopback answer into an engine-clock time-out.
            var ahead = (Engine.Time.UnscaledTime - engineStart) / 4 - real.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>Steps until a callback other than progress arrived, then a few more frames so late extra calls would show.</summary>
    protected void StepUntilReported(int frames = 10)
    {
        StepUntil(() => Calls.Any(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        Engine.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(TempRoot, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
