using HostKit.Boot;
using HostKit.ScriptHost.Binding;
using HostKit.Storage;
using HostKit.Update;
using Lumen;

namespace HostKit.App;

/// <summary>
/// The app's start on an engine: the application's folders and platform, the host wiring, the log file in the
/// persistent data folder and the first scene (the template shipped beside the executable). Tests boot through
/// this too, so they start exactly as the app does.
/// </summary>
public static class AppBoot
{
    public const string FirstSceneFile = "FirstScene.json";
    public const string FirstSceneName = "Launch";
    public const string LogFileName = "hostkit.log";

    /// <summary>The log line that starts a run, with its command line.</summary>
    public static string StartLine(AppOptions options) =>
        "[HostKitApp] start: " + (options.ToString() is { Length: > 0 } line ? line : "(no options)") + "; scripts on " + LuaRuntime.RuntimeName;

    /// <summary>The line of the log file above a run's lines.</summary>
    public static string RunSeparator() => $"===== hostkit-app {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}, process {Environment.ProcessId} =====";

    /// <summary>
    /// The settings of a command line: the settings file when given (else the defaults), then --server (a URL, or
    /// "none" for no content server). When neither names content servers, <see cref="Boot"/> starts the embedded one.
    /// </summary>
    public static AppSettingsFile SettingsFor(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = options.SettingsFile is { } file ? AppSettingsFile.Read(file) : new AppSettingsFile();
        return options.Server switch
        {
            null => settings,
            AppOptions.NoServer => settings.WithoutServer(),
            var server => settings.WithServer(server),
        };
    }

    /// <summary>
    /// The folders: --data-dir (persistent data, with the temporary cache in its "cache" folder) and
    /// --streaming-assets; without them the per-user data folder and the StreamingAssets folder next to the executable.
    /// </summary>
    public static ApplicationSettings ApplicationSettingsFor(AppOptions options, AppSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(user)) user = Path.GetTempPath();
        var persistent = options.DataDir is { } d ? Path.GetFullPath(d) : Path.Combine(user, "HostKit", "data");
        return new ApplicationSettings
        {
            Platform = settings.Platform,
            PersistentDataPath = persistent,
            StreamingAssetsPath = options.StreamingAssets is { } s ? Path.GetFullPath(s) : Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            TemporaryCachePath = options.DataDir is null ? null : Path.Combine(persistent, "cache"),
            DataPath = AppContext.BaseDirectory,
            DebugOutput = options.Debug || options.Dev ? true : null,
        };
    }

    /// <summary>
    /// Installs the application and the host wiring on <paramref name="engine"/> and loads the first scene.
    /// <paramref name="adjust"/> may change the application settings first (tests fix the reachability).
    /// Returns the file log sink of the persistent data folder (the caller removes and disposes it), or null when
    /// <paramref name="fileLog"/> is false.
    /// </summary>
    public static FileLogSink? Boot(Engine engine, AppOptions options, AppSettingsFile settings, bool fileLog = true, string? firstSceneFile = null, Func<ApplicationSettings, ApplicationSettings>? adjust = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        var appSettings = ApplicationSettingsFor(options, settings);
        if (adjust is not null) appSettings = adjust(appSettings);
        var app = Application.Install(engine, appSettings);
        FileLogSink? sink = null;
        if (fileLog)
        {
            sink = FileLogSink.InPersistentData(app, LogFileName);
            // The file keeps every run: each one starts under its own separator line.
            sink.WriteRawLine(RunSeparator());
            Log.AddSink(sink);
        }
        // A commit that a kill interrupted is completed before anything reads the content.
        AppUpdateAndDownloader.CompleteInterruptedCommits(app.PersistentDataPath);
        Log.Info(StartLine(options));
        LuaRuntime.WarnIfFallback();
        HostTypes.PrepareInBackground();
        SQLite.PrepareInBackground();
        if (settings.ServerSource == ContentServerSource.Default) settings = EmbeddedContentServer.Serve(engine, app.StreamingAssetsPath, settings);
        HostSetup.Configure(engine, settings.Endpoints, typeof(AppBoot).Assembly);
        UpdateLimits.Install(engine, settings.Limits);
        ScriptLimits.Install(engine, settings.ScriptLimits);
        if (options.Dev) DevRun.Enable(engine, settings);
        else PackageErrorGuard.Install(engine);
        Log.Info($"[HostKitApp] data {app.PersistentDataPath}, packed content {app.StreamingAssetsPath}, content server {settings.Endpoints.PrimaryStorageUrl}");
        var path = firstSceneFile ?? Path.Combine(AppContext.BaseDirectory, FirstSceneFile);
        var template = ObjectTemplate.Parse(File.ReadAllText(path), FirstSceneName);
        engine.Scenes.Add(FirstSceneName, template, null);
        engine.Scenes.LoadFirst();
        if (options.DebugOverlay) AssetCensusOverlay.Show();
        return sink;
    }
}
