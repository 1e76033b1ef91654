using System.Net;
using System.Net.Sockets;
using HostKit.App;
using HostKit.Boot;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App.Support;

/// <summary>
/// One run of the app as the executable starts it (headless), on its own engine, in simulated time: the boot of
/// <see cref="AppBoot"/> with real folders, recording platform services and the log lines of this engine.
/// </summary>
public sealed class BootedApp : IDisposable
{
    public const float FrameTime = 0.02f;

    /// <summary>Longest real wait of one frame for background jobs: beyond it something hangs, and the clock moves on.</summary>
    private static readonly TimeSpan JobWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Longest real wait of one frame for a web request's answer: some tests hold requests on purpose, so this only
    /// keeps the engine clock from running ahead of real time while a socket is awaited. A quarter of a frame was
    /// not enough on a loaded machine: a refused connection came late and the probe timed out instead.
    /// </summary>
    private static readonly TimeSpan TransportWait = TimeSpan.FromSeconds(FrameTime);

    private readonly List<Line> _log = [];
    private readonly Action<LogEntry> _capture;

    /// <summary>
    /// Boots on <paramref name="serverUrl"/>, or with no --server at all when it is null (the app's own choice), with
    /// <paramref name="contentPublicKey"/> as the settings' content signing key when given.
    /// </summary>
    public BootedApp(string dataDir, string streamingAssets, string? serverUrl, Reachability reachability = Reachability.LocalAreaNetwork, AppPlatform platform = AppPlatform.Desktop,
        string? contentPublicKey = null, bool dev = false)
    {
        Engine = new Engine();
        _capture = e =>
        {
            if (Engine.CurrentOrNull == Engine) lock (_log) _log.Add(new Line(e.Level, e.Message, Engine.Time.UnscaledTime));
        };
        Log.Subscribe(_capture);
        string[] server = serverUrl is null ? [] : ["--server", serverUrl];
        var options = AppOptions.Parse(["--headless", "--data-dir", dataDir, "--streaming-assets", streamingAssets, .. server, .. (dev ? ["--dev"] : Array.Empty<string>())]);
        var settings = AppBoot.SettingsFor(options);
        if (contentPublicKey is not null) settings = settings with { Endpoints = settings.Endpoints with { ContentPublicKey = contentPublicKey } };
        AppBoot.Boot(Engine, options, settings, fileLog: false, adjust: s => s with { ReachabilityOverride = reachability, Platform = platform });
        Services = new RecordingServices();
        ContentServices.Install(Engine, Services);
    }

    public Engine Engine { get; }

    /// <summary>A loopback address where nothing listens: connections are refused at once.</summary>
    public static string ClosedServer()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public RecordingServices Services { get; }

    public IReadOnlyList<Line> LogLines
    {
        get { lock (_log) return _log.ToList(); }
    }

    public IEnumerable<string> Messages => LogLines.Select(e => e.Message);

    public bool Logged(string text) => LogLines.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public MainAppLaunchController? Controller => Engine.FindComponent<MainAppLaunchController>(includeInactive: true);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of engine time passed. A frame
    /// waits for running jobs and loopback sockets first, so a loaded machine cannot let the simulated clock outrun them.
    /// </summary>
    public bool StepUntil(Func<bool> done, double maxSeconds = 60)
    {
        var end = Engine.Time.UnscaledTime + maxSeconds;
        while (Engine.Time.UnscaledTime < end)
        {
            if (done()) return true;
            Engine.StepSettled(FrameTime, JobWait, TransportWait);
        }
        return done();
    }

    public void StepSeconds(double seconds) => StepUntil(() => false, seconds);

    /// <summary>Steps until the script host's object of the launch page is active.</summary>
    public bool StepUntilScriptsStart(double maxSeconds = 60) => StepUntil(() => Controller?.luaCom is { ActiveInHierarchy: true }, maxSeconds);

    /// <summary>A log line with the engine's unscaled time when it was written.</summary>
    public sealed record Line(LogLevel Level, string Message, double Time);

    public void Dispose()
    {
        Log.Unsubscribe(_capture);
        Engine.Dispose();
    }
}
