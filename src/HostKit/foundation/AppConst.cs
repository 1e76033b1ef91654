using System.Text.Json;
using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// Fixed constants of the host and the process-wide switches that steer the update logic. The switches live
/// with the current engine (one set per world) and start from their initial values in every launch.
/// </summary>
public class AppConst
{
    public const string appKey = "com.kvr.mainapp";
    public const string LuaTempDir = "tempDir";
    public const string ExtName = ".lumen3d";
    public const string AssetDir = "StreamingAssets";
    public const bool LuaByteMode = false;

    private static readonly AppConstState Fallback = new();

    private static readonly JsonSerializerOptions ConfigJson = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
    };

    /// <summary>When false no content server is contacted: update runs complete (and package downloads fail) one frame later.</summary>
    public static bool UpdateMode
    {
        get => State.UpdateMode;
        set => State.UpdateMode = value;
    }

    /// <summary>Selects the test channel of the content servers.</summary>
    public static bool DebugMode
    {
        get => State.DebugMode;
        set => State.DebugMode = value;
    }

    public static Config config => State.Config;

    public static int wrapVersion => State.Config.wrapVersion;

    public static int resVersion => State.Config.resVersion;

    public static bool isPrelaunch => State.Config.prelaunch;

    /// <summary>Scripts always come from script bundles of the unpacked content tree.</summary>
    public static bool LuaBundleMode => true;

    /// <summary>
    /// Where <see cref="SetConfig"/> learns whether the Native SDK runs in test mode, for tools and tests that decide it
    /// themselves. Without one it asks the internal SDK facade of the plugin manager (which reports test mode off device),
    /// which the app's top installs as the default.
    /// </summary>
    public static Func<bool>? NativeTestModeProvider
    {
        get => State.NativeTestMode;
        set => State.NativeTestMode = value;
    }

    /// <summary>The answer when no engine installed one: none (test mode off) until the app's top names the internal SDK facade's.</summary>
    internal static Func<bool>? DefaultNativeTestMode { get; set; }

    private static AppConstState State =>
        Engine.CurrentOrNull is { IsDisposed: false } engine ? engine.GetService(static _ => new AppConstState()) : Fallback;

    public static bool Is64bit() => IntPtr.Size == 8;

    /// <summary>
    /// Parses <paramref name="text"/> as a "config.json" object and makes it the current configuration (a replacement,
    /// never a merge). A pre-launch build running on a test-mode Native SDK always uses content version 0.
    /// Parse errors reach the caller.
    /// </summary>
    public static void SetConfig(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parsed = JsonSerializer.Deserialize<Config>(text, ConfigJson)
            ?? throw new JsonException("config.json holds null instead of an object");
        // Only a pre-launch configuration asks, so a normal launch does not create the plugin manager this early.
        if (parsed.prelaunch && (NativeTestModeProvider ?? DefaultNativeTestMode)?.Invoke() == true) parsed.wrapVersion = 0;
        State.Config = parsed;
        Log.Info(parsed.Print());
    }

    /// <summary>
    /// Reads and applies a "config.json" file. A missing or malformed file is logged as an error naming the file
    /// and the problem, and the current configuration stays, so the launch can go on.
    /// </summary>
    public static bool LoadConfigFile(string path)
    {
        try
        {
            SetConfig(File.ReadAllText(path));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[AppConst] cannot read configuration '{path}': {ex.Message}; keeping the current values");
            return false;
        }
    }
}
