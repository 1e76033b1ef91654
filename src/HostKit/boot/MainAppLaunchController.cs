using System.Collections;
using System.Globalization;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Resources;
using HostKit.ScriptHost;
using HostKit.Update;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// Turns the launch page into a running application: fades the loading bar in, waits for the plugin manager's
/// network report, brings "mainapp" up to date through the update manager and then (re)starts the script host by
/// activating <see cref="luaCom"/>. Every outcome (no update, update done, failure, no network) ends in the scripts;
/// the bar reaches 0.8 no earlier than <c>maxTime</c> seconds after the network report.
/// </summary>
/// <remarks>
/// Durations are measured on the engine's unscaled clock, which follows real time in the app and simulated time in
/// tests; the "endTime" log lines show the wall clock.
/// </remarks>
public sealed class MainAppLaunchController : Behaviour
{
    public const string MainApp = "mainapp";

    /// <summary>The script host's scene object, inactive until the end of the launch.</summary>
    public SceneObject? luaCom;

    /// <summary>Container of the loading bar; its alpha fades the bar in.</summary>
    public UICanvasGroup? loadingBarGroup;

    /// <summary>The loading bar, 0 to 1.</summary>
    public UISlider? loadingslider;

    private float maxTime = LaunchTimings.Designed.MinimumBarTime;
    private float delayTime;
    private double _startTime;
    private Tween? _barTween;
    private LaunchTimings _timings = LaunchTimings.Designed;

    /// <summary>The camera the launch page's canvas draws through (the launch scene's main camera), once started.</summary>
    public Camera? LaunchCamera { get; private set; }

    protected override void OnFirstFrame()
    {
        _timings = LaunchTimings.For(Engine);
        maxTime = _timings.MinimumBarTime;
        StartTask(Starting());
    }

    private IEnumerator Starting()
    {
        if (SceneObject.GetComponent<UICanvas>() is { } canvas && Camera.Main is { } main)
        {
            canvas.WorldCamera = new CameraScreenProjection(main);
            LaunchCamera = main;
        }
        if (loadingBarGroup is not null)
        {
            loadingBarGroup.SceneObject.SetActive(true);
            loadingBarGroup.Alpha = 0f;
        }
        yield return LaunchTimings.Wait(_timings.FirstWait);
        if (Application.For(Engine).IsEditor)
        {
            var fade = FadeBarIn();
            if (fade is null) StartTask(StartLua());
            else fade.OnComplete(() => StartTask(StartLua()));
        }
        else
        {
            InitLoad();
        }
    }

    /// <summary>Begins the real launch: update switches, bar fade, network report handler and the first update run.</summary>
    public void InitLoad()
    {
        AppConst.UpdateMode = true;
        AppConst.DebugMode = PluginManager.Instance.internalSDk.isTestMode();
        FadeBarIn();
        Log.Info("AddNetworkCheckCallBack");
        PluginManager.Instance.AddNetworkCheckCallBack(OnNetworkReport);
        // Runs before any callback of ours is set; replaced once the network report says the network is there.
        AppUpdateAndDownloader.Instance.UpdateGame(MainApp, -1);
    }

    private Tween? FadeBarIn()
    {
        if (loadingBarGroup is null) return null;
        var group = loadingBarGroup;
        return Engine.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, _timings.BarFadeIn).SetTarget(group);
    }

    private void OnNetworkReport(string _)
    {
        _startTime = Now;
        Log.Info("Network is OK");
        if (PluginManager.netAvailable)
        {
            var updater = AppUpdateAndDownloader.Instance;
            updater.OnProgress = p => AnimateBar(p * 0.4f + 0.2f, 0.1f);
            updater.OnComplete = _ => AppUpdateAndDownloader.Instance.UpdateGame(MainApp, -1);
            updater.OnNoUpdate = () => Ending(success: true);
            updater.OnFail = _ => Ending(success: false);
            // A long file update does not hold the launch: the installed version starts and the update goes on.
            updater.OnContinuesInBackground = _ => Ending(success: true);
            updater.UpdateGame(MainApp, -1);
            return;
        }
        Log.Info(">>>>>>>>>>endTime:" + WallClock());
        var e = Elapsed();
        if (e < maxTime)
        {
            delayTime = maxTime - e;
            Log.Info("^^^DelayShow3:" + Text(delayTime));
        }
        else
        {
            delayTime = _timings.FinalBarAnimation;
            Log.Info("^^^DelayShow4:" + Text(delayTime));
        }
        AnimateBar(0.8f, delayTime, () =>
        {
            Log.Info("^^^DelayShow1-1:");
            StartTask(StartLua());
        });
    }

    private void Ending(bool success)
    {
        var updater = AppUpdateAndDownloader.Instance;
        // Cleared first: the OnComplete the manager sends after an OnFail must not start another check.
        updater.OnComplete = null;
        updater.OnProgress = null;
        updater.OnNoUpdate = null;
        updater.OnFail = null;
        updater.OnContinuesInBackground = null;
        if (success)
        {
            Log.Info("MainAppLauch 更新完成");
        }
        else
        {
            updater.CancelDownload();
            Log.Info("MainAppLauch 更新失败");
        }
        Log.Info(">>>>>>>>>>endTime:" + WallClock());
        var s = Elapsed();
        if (s < maxTime)
        {
            delayTime = maxTime - s;
            Log.Error("^^^DelayShow1:" + Text(delayTime));
        }
        else
        {
            delayTime = _timings.FinalBarAnimation;
            Log.Error("^^^DelayShow2:" + Text(delayTime));
        }
        var spent = delayTime + s + 0.2f;
        AnimateBar(0.8f, delayTime, () =>
        {
            Log.Info("^^^DelayShow1-2:");
            StartTask(StartLua());
            ContentServices.For(Engine).SendEvent("home_loading_finish", new Dictionary<string, string> { ["time_spent"] = Text(spent) });
        });
    }

    /// <summary>Stops the running animation of the bar value and starts one to <paramref name="value"/>.</summary>
    private void AnimateBar(float value, float duration, Action? done = null)
    {
        _barTween?.Kill();
        _barTween = null;
        if (loadingslider is null)
        {
            // Without a bar the launch still waits as long as the bar would have moved.
            _barTween = Engine.Tweens.To(() => 0f, _ => { }, 1f, duration).SetTarget(this);
        }
        else
        {
            var slider = loadingslider;
            _barTween = Engine.Tweens.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);
        }
        if (done is not null) _barTween.OnComplete(done);
    }

    /// <summary>Frame task: closes a running script host, waits two seconds and activates <see cref="luaCom"/>.</summary>
    public IEnumerator StartLua()
    {
        yield return WaitForEndOfFrame.Instance;
        ScriptHostControl.CloseRunning(Engine);
        yield return LaunchTimings.Wait(_timings.HostRestartPause / 2);
        yield return LaunchTimings.Wait(_timings.HostRestartPause / 2);
        ReloadReplacedBundles();
        if (luaCom is { IsDestroyed: false, DestroyPending: false })
        {
            // The host outlives the launch page and every scene change, which only a root object can.
            if (luaCom.Transform.Parent is not null) luaCom.Transform.SetParent(null, keepWorldPose: true);
            Log.Info("MainAppLaunchController>> starting the script host");
            luaCom.SetActive(true);
        }
        else
        {
            // The closed host lived on luaCom itself, so its object is gone: a fresh host starts on a new object.
            Log.Warning("MainAppLaunchController>> luaCom is gone; starting the script host on a new object");
            ScriptHostControl.StartNew(Engine);
        }
    }

    /// <summary>
    /// The launch and loading pages held bundles (their own and the shared ones they depend on) while the update ran;
    /// those it replaced are unloaded before the scripts start, so the scripts load the new ones, and the loading
    /// page's music comes from its new bundle.
    /// </summary>
    private static void ReloadReplacedBundles()
    {
        if (!AssetBundleManager.IsInited()) return;
        var bundles = AssetBundleManager.Instance;
        if (!bundles.DisposeChanged().Contains(MainAppLaunchPageManager.LoadingPageBundle)) return;
        bundles.LoadAsset(MainAppLaunchPageManager.LoadingPageBundle, loading =>
        {
            if (loading is { IsUnloaded: false }) MainAppLaunchPageManager.PlayLoadingMusic(loading);
        }, null);
    }

    private double Now => Engine.Time.UnscaledTime;

    private float Elapsed() => (float)(Now - _startTime);

    private string WallClock() => PlatformContext.For(Engine).LocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
