using System.Collections;

using System.Text.Json;
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.Update;
using Lumen;

namespace HostKit.App;

/// <summary>
/// The app's half of <c>hostkit dev</c>: polls the status file "hostkit-dev.json" of its content server (a few times a
/// second, loopback servers only) and, when a package changed, installs it through the update manager, exactly as a
/// published update arrives, then restarts what is on screen in place through the loading page: the game when the
/// game changed, the game or menu on screen when the main package changed (its scripts drive both). Packages not on
/// screen are installed and start new when opened. A failed build is shown on the <see cref="DevOverlay"/> while
/// the running content stays. Changes wait until the launch has started the scripts, so the launch's own update is
/// never cancelled.
/// </summary>
public sealed class LiveReload
{
    public const string StatusFile = "hostkit-dev.json";
    public const float PollSeconds = 0.2f;

    /// <summary>Longest wait for a run of the update manager that others started.</summary>
    public const float BusyWait = 15f;

    private readonly Engine _engine;
    private readonly string _statusUrl;
    private readonly DevOverlay _overlay;
    private readonly Dictionary<string, int> _known = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _pending = new(StringComparer.Ordinal);
    private int _generation = -1;
    private int _version;
    private bool _reloading;
    private long _polls;

    private LiveReload(Engine engine, string statusUrl, DevOverlay overlay)
    {
        _engine = engine;
        _statusUrl = statusUrl;
        _overlay = overlay;
    }

    /// <summary>Reloads completed so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Starts polling the server at <paramref name="serverBaseUrl"/>; null (with a log line) when it is not a loopback
    /// address, because only a server on this machine may change what the app runs without a published update.
    /// </summary>
    public static LiveReload? Start(Engine engine, string serverBaseUrl, DevOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(overlay);
        if (!Uri.TryCreate(serverBaseUrl, UriKind.Absolute, out var uri) || !IsLoopback(uri))
        {
            Log.Info($"[LiveReload] off: the content server {serverBaseUrl} is not on loopback");
            return null;
        }
        var reload = new LiveReload(engine, new Uri(uri, StatusFile).ToString(), overlay);
        engine.StartTask(reload.Poll());
        Log.Info($"[LiveReload] watching {reload._statusUrl}");
        return reload;
    }

    internal static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private IEnumerator Poll()
    {
        while (!_engine.IsDisposed)
        {
            var request = WebRequest.Get(_statusUrl + "?ran=" + (++_polls).ToString(System.Globalization.CultureInfo.InvariantCulture), 2);
            yield return request;
            if (request.Outcome == WebOutcome.Succeeded) Read(request.Text);
            request.Dispose();
            if (_pending.Count > 0 && !_reloading && LuaManager.IsInited) _engine.StartTask(Reload());
            yield return new WaitForSecondsUnscaled(PollSeconds);
        }
    }

    private void Read(string text)
    {
        int generation;
        string? error;
        var packages = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            generation = root.GetProperty("generation").GetInt32();
            _version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
            error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (root.TryGetProperty("packages", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                foreach (var kv in p.EnumerateObject())
                {
                    if (kv.Value.ValueKind == JsonValueKind.Number && ContentPath.IsSafe(kv.Name) && !kv.Name.Contains('/')) packages[kv.Name] = kv.Value.GetInt32();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("[LiveReload] unreadable status: " + ex.Message);
            return;
        }
        if (generation == _generation) return;
        var first = _generation < 0;
        _generation = generation;
        foreach (var (name, g) in packages)
        {
            // What the app started with is installed by its launch; only later changes are reloaded.
            if (!first && (!_known.TryGetValue(name, out var was) || was < g)) _pending.Add(name);
            _known[name] = g;
        }
        if (error is not null)
        {
            Log.Write(new LogEntry(LogLevel.Error, "[LiveReload] the build failed; the running content stays:\n" + error, ""));
            _overlay.Show("Build failed (the running content stays)", error, DevOverlay.BuildTint);
        }
        else if (!first && _pending.Count == 0 && _overlay.Tint == DevOverlay.BuildTint)
        {
            _overlay.Hide(); // the build is sound again and nothing changed
        }
    }

    private IEnumerator Reload()
    {
        _reloading = true;
        var started = _engine.Time.UnscaledTime;
        var packages = _pending.OrderBy(p => p == ServerPaths.MainApp ? 0 : 1).ThenBy(p => p, StringComparer.Ordinal).ToList();
        _pending.Clear();
        var installed = new List<string>();
        foreach (var app in packages)
        {
            var outcome = new Outcome();
            var updater = AppUpdateAndDownloader.Instance;
            // Someone (the menu installing a game, a game checking its update) waits on the update manager: a run of
            // ours would cancel theirs and they would wait for ever. Theirs goes first, within reason.
            var waitUntil = _engine.Time.UnscaledTime + BusyWait;
            while (updater.OnComplete is not null || updater.OnFail is not null || updater.OnNoUpdate is not null)
            {
                if (_engine.Time.UnscaledTime >= waitUntil)
                {
                    Log.Warning($"[LiveReload] the update manager has been busy for {BusyWait} s; installing {app} anyway");
                    break;
                }
                yield return null;
            }
            updater.OnProgress = null;
            updater.OnComplete = _ => outcome.Done = outcome.Installed = true;
            updater.OnNoUpdate = () => outcome.Done = outcome.Installed = true;
            updater.OnFail = _ =>
            {
                updater.OnComplete = null;
                outcome.Done = true;
            };
            updater.UpdateGame(app, _version);
            while (!outcome.Done && !_engine.IsDisposed) yield return null;
            updater.OnProgress = null;
            updater.OnComplete = null;
            updater.OnNoUpdate = null;
            updater.OnFail = null;
            if (outcome.Installed)
            {
                installed.Add(app);
            }
            else
            {
                Log.Error($"[LiveReload] installing the new {app} failed; it runs as it was");
                _overlay.Show($"Update of {app} failed", "The update path could not install the new content; see the log. The running content stays.", DevOverlay.BuildTint);
            }
        }
        var page = _engine.FindService<MainAppLoadingPage>();
        var onScreen = page is { IsAlive: true } ? page.Opened : "";
        if (installed.Contains(ServerPaths.MainApp) || (onScreen.Length > 0 && installed.Contains(onScreen)))
        {
            // The loading page unloads the bundles the update replaced (the shared ones too), so everything loads afresh.
            if (_overlay.IsShown) _overlay.Hide();
            MainAppLoadingPage.Open(onScreen);
            Reloads++;
            Log.Info($"[LiveReload] installed {string.Join(", ", installed)} in {(_engine.Time.UnscaledTime - started) * 1000:0} ms; restarting {(onScreen.Length > 0 ? onScreen : "the menu")}");
        }
        else if (installed.Count > 0)
        {
            if (_overlay.IsShown && _overlay.Tint == DevOverlay.BuildTint) _overlay.Hide();
            Log.Info($"[LiveReload] installed {string.Join(", ", installed)}; not on screen, it starts new when opened");
        }
        _reloading = false;
    }

    private sealed class Outcome
    {
        public bool Done;
        public bool Installed;
    }
}
