using System.Globalization;
using System.Net.NetworkInformation;

namespace Lumen;

/// <summary>
/// Facts about the running application: platform, folders, internet reachability, system language and the quit
/// request. One per engine (<see cref="For(Engine)"/>, installed with <see cref="Install"/>); the static
/// <see cref="Current"/> resolves through <see cref="Engine.Current"/>, so tests never share one.
/// </summary>
public sealed class Application
{
    // Enumerating interfaces costs a system call per interface; scripts may ask every frame.
    private const double ReachabilityCacheSeconds = 1.0;

    private readonly Engine _engine;
    private Reachability _cachedReachability;
    private double _reachabilityCheckedAt = double.NegativeInfinity;
    private int _quitRaised;

    private Application(Engine engine, ApplicationSettings settings)
    {
        _engine = engine;
        Settings = settings;
        var user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(user)) user = System.IO.Path.GetTempPath();
        DataPath = Full(settings.DataPath ?? AppContext.BaseDirectory);
        StreamingAssetsPath = Full(settings.StreamingAssetsPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        PersistentDataPath = Full(settings.PersistentDataPath ?? System.IO.Path.Combine(user, "Lumen", "data"));
        TemporaryCachePath = Full(settings.TemporaryCachePath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "Lumen", "cache"));
        // The writable folders exist from the start, as on the devices; the read-only ones are the app's business.
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
        SystemLanguageName = settings.LanguageOverride ?? LanguageName(CultureInfo.InstalledUICulture);
    }

    /// <summary>The application of the current engine (made with default settings on first use when none was installed).</summary>
    public static Application Current => For(Engine.Current);

    public ApplicationSettings Settings { get; }

    public AppPlatform Platform => Settings.Platform;

    /// <summary>True on Android and iOS.</summary>
    public bool IsMobile => Platform is AppPlatform.Android or AppPlatform.iOS;

    public bool IsEditor => Platform == AppPlatform.Editor;

    /// <summary>Whether developers' diagnostic lines are logged (<see cref="ApplicationSettings.DebugOutput"/>, else in the Editor).</summary>
    public bool DebugOutput => Settings.DebugOutput ?? IsEditor;

    /// <summary>Absolute path of the writable per-application folder, without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Absolute path of the application's own read-only data folder.</summary>
    public string DataPath { get; }

    /// <summary>English name of the system's UI language: "English", "French", "ChineseSimplified", "ChineseTraditional" …</summary>
    public string SystemLanguageName { get; }

    /// <summary>Replaces the interface probe (tests; a platform backend with a better source).</summary>
    public Func<Reachability>? ReachabilityProbe { get; set; }

    /// <summary>How the internet can be reached right now (the probe is re-run at most once per second of engine time).</summary>
    public Reachability InternetReachability
    {
        get
        {
            if (Settings.ReachabilityOverride is { } fixedValue) return fixedValue;
            if (ReachabilityProbe is { } probe) return probe();
            var now = _engine.Time.UnscaledTime;
            if (now - _reachabilityCheckedAt >= ReachabilityCacheSeconds || now < _reachabilityCheckedAt)
            {
                _cachedReachability = ProbeInterfaces();
                _reachabilityCheckedAt = now;
            }
            return _cachedReachability;
        }
    }

    /// <summary>Set once <see cref="RequestQuit"/> was called; the app's loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the first <see cref="RequestQuit"/>.</summary>
    public event Action? Quitting;

    public static Application For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new Application(e, new ApplicationSettings()));
    }

    /// <summary>Makes the application of <paramref name="engine"/> from <paramref name="settings"/>, replacing any earlier one.</summary>
    public static Application Install(Engine engine, ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var app = new Application(engine, settings);
        engine.SetService(app);
        return app;
    }

    /// <summary>Asks the app to end after the current frame.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        if (Interlocked.Exchange(ref _quitRaised, 1) == 1) return;
        if (Quitting is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, "Application.Quitting"); }
        }
    }

    /// <summary>
    /// The language name for a culture: Chinese is split by script (Hans → "ChineseSimplified", Hant → "ChineseTraditional",
    /// unspecified → "Chinese"); any other language gives the English name of its neutral culture without spaces;
    /// the invariant culture gives "Unknown".
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var two = culture.TwoLetterISOLanguageName;
        if (culture.Equals(CultureInfo.InvariantCulture) || two is "iv" or "") return "Unknown";
        if (two == "zh")
        {
            var name = culture.Name;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name is "zh-CN" or "zh-SG") return "ChineseSimplified";
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name is "zh-TW" or "zh-HK" or "zh-MO") return "ChineseTraditional";
            return "Chinese";
        }
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        while (!neutral.IsNeutralCulture && !neutral.Equals(CultureInfo.InvariantCulture)) neutral = neutral.Parent;
        var english = (neutral.Equals(CultureInfo.InvariantCulture) ? culture : neutral).EnglishName;
        var cut = english.IndexOf(" (", StringComparison.Ordinal);
        if (cut > 0) english = english[..cut];
        return english.Replace(" ", "", StringComparison.Ordinal);
    }

    private static Reachability ProbeInterfaces()
    {
        try
        {
            var best = Reachability.None;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                        if (HasRoutableAddress(nic)) best = best == Reachability.None ? Reachability.CarrierData : best;
                        break;
                    default:
                        if (HasRoutableAddress(nic)) return Reachability.LocalAreaNetwork;
                        break;
                }
            }
            return best;
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning($"[Application] network interfaces unreadable: {ex.Message}");
            return Reachability.None;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var a in nic.GetIPProperties().UnicastAddresses)
        {
            var ip = a.Address;
            if (System.Net.IPAddress.IsLoopback(ip)) continue;
            if (ip.IsIPv6LinkLocal) continue;
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                var b = ip.GetAddressBytes();
                if (b[0] == 169 && b[1] == 254) continue; // self-assigned: no DHCP, no route out
            }
            return true;
        }
        return false;
    }

    private static string Full(string path) => System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
}
