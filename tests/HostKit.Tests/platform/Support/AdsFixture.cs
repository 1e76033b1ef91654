using HostKit.Foundation;
using HostKit.Platform;
using Lumen;

namespace HostKit.Tests.Platform.Support;

/// <summary>
/// An Android engine with a recording bridge whose ads manager answers <c>showAd</c> from <see cref="Ready"/> (or
/// from <see cref="ShowAnswer"/> when set), an active scene of a chosen build index, and a plugin manager. Native
/// messages go through the engine's queue and by-name dispatch, as the Native SDK sends them.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public AdsFixture(int sceneIndex = 1, Action<PluginManager>? configure = null)
    {
        Platform = new PlatformFixture(AppPlatform.Android);
        SetScene(sceneIndex);
        Bridge.Answer(AndroidHelper._adsManagerPkgName, "showAd", args =>
        {
            var type = (AdType)(int)args[0]!;
            ShowRequests.Add(type);
            return ShowAnswer?.Invoke(type) ?? Ready.Contains(type);
        });
        EngineSwitches.For(Engine).BindAudioPause(p => AudioPauses.Add(p));
        AudioPauses.Clear();
        if (configure is null)
        {
            Manager = PluginManager.Instance;
        }
        else
        {
            var obj = new SceneObject("placed");
            obj.SetActive(false);
            Manager = obj.AddComponent<PluginManager>();
            configure(Manager);
            obj.SetActive(true);
        }
        ShownAtCreation = [.. ShowRequests];
        ShowRequests.Clear();
    }

    public PlatformFixture Platform { get; }

    public Engine Engine => Platform.Engine;

    public RecordingJavaBridge Bridge => Platform.Bridge;

    public PluginManager Manager { get; }

    /// <summary>Ad kinds whose <c>showAd</c> answers true.</summary>
    public HashSet<AdType> Ready { get; } = [];

    /// <summary>Replaces <see cref="Ready"/> when set.</summary>
    public Func<AdType, bool>? ShowAnswer { get; set; }

    /// <summary>Every <c>showAd</c> the host made, in order.</summary>
    public List<AdType> ShowRequests { get; } = [];

    /// <summary>The <c>showAd</c> calls made while the manager was created (the banner's first check).</summary>
    public List<AdType> ShownAtCreation { get; }

    /// <summary>Every change of the global audio pause.</summary>
    public List<bool> AudioPauses { get; } = [];

    public Reachability Reachability
    {
        get => Platform.Reachability;
        set => Platform.Reachability = value;
    }

    public void SetScene(int buildIndex)
    {
        var scene = Engine.CreateScene("scene" + buildIndex + "-" + Engine.LoadedScenes.Count, buildIndex);
        Engine.Scenes.SetActive(scene);
    }

    /// <summary>Queues a native message for "[PluginManager]" and runs the frame that delivers it.</summary>
    public void Native(string method, string payload)
    {
        NativeMessages.Post(Engine, PluginManager.ObjectName, method, payload);
        Engine.Step(1f / 60f);
    }

    public static string Ad(AdType type, string? error = null, string? id = null)
    {
        var parts = new List<string> { $"\"ad_type\":{(int)type}" };
        if (error is not null) parts.Add($"\"error_msg\":\"{error}\"");
        if (id is not null) parts.Add($"\"ad_id\":\"{id}\"");
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>Texts shown with the internal manager's alert dialog.</summary>
    public List<string?> Alerts => InternalCalls("popAlertDialog").Select(c => (string?)c.Values[0]).ToList();

    public int LoadingViewShows => InternalCalls("showLoadingView").Count;

    public int LoadingViewRemovals => InternalCalls("closeLoadingView").Count;

    public List<JavaCall> InternalCalls(string method) =>
        Bridge.MethodCalls.Where(c => c.ClassName == AndroidHelper._internalPkgName && c.Method == method).ToList();

    public string Text(string key) => BuiltinResources.For(Engine).LoadText("pluginmanager_en")!
        .Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    public void Dispose() => Platform.Dispose();
}
