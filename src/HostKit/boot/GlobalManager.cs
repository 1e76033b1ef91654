using HostKit.Foundation;
using HostKit.Platform;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// Applies the frame-rate and multi-touch settings once, and turns each return of the application to the
/// foreground into the script event <see cref="onAppResume"/> and, where allowed, an interstitial. A manager: one
/// per engine on "[GlobalManager]", which survives scene loads.
/// </summary>
/// <remarks>
/// The return to the foreground is the by-name message "OnApplicationWillEnterForeground". The manager sends it to
/// itself when the engine reports the application resumed after a pause, and, off the phones, when the window
/// regains the focus it lost (the desktop counterpart of coming back to the foreground). On the phones focus also
/// goes to system dialogs and to the ads themselves, so there only the pause counts. The app reports window focus
/// with <c>engine.NotifyApplicationFocus</c> and should not send the message as well.
/// </remarks>
public sealed class GlobalManager : Behaviour
{
    public const string ObjectName = "[GlobalManager]";

    /// <summary>The by-name message of the return to the foreground.</summary>
    public const string ForegroundMessage = "OnApplicationWillEnterForeground";

    /// <summary>Target frame rate applied when the manager is created.</summary>
    public int frameRate = 60;

    /// <summary>Multi-touch input switch applied when the manager is created.</summary>
    public bool multiTouchEnabled;

    /// <summary>Whether returning to the foreground may show an interstitial.</summary>
    public bool resumeShowAd = true;

    private bool _away;

    /// <summary>Raised on every return to the foreground.</summary>
    public event Action? onAppResume;

    /// <summary>Raised when the return to the foreground shows an interstitial.</summary>
    public event Action? onInterstitialWillShow;

    /// <summary>The manager of the current engine; made on a new "[GlobalManager]" object when none exists.</summary>
    public static GlobalManager Instance => ManagerSingleton.Get<GlobalManager>(ObjectName);

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        try
        {
            Engine.Time.TargetFrameRate = frameRate;
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"[GlobalManager] frame rate {frameRate} ignored: frames per second must be positive, or -1");
        }
        EngineSwitches.For(Engine).MultiTouchEnabled = multiTouchEnabled;
    }

    protected override void OnDestroyed() => ManagerSingleton.Release(this);

    /// <summary>The application came back to the foreground (sent by name).</summary>
    public void OnApplicationWillEnterForeground()
    {
        onAppResume?.Invoke();
        var plugins = PluginManager.Instance;
        if (!resumeShowAd || !plugins.CanShowAdOnResume()) return;
        if (Engine.ActiveScene.BuildIndex < plugins.showBannerSceneIdx || plugins.CheckScreenAdIsShowed()) return;
        Log.Info("OnApplicationWillEnterForeground: will show interstitial.");
        if (plugins.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds)) onInterstitialWillShow?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _away = true;
        else ComeBack();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (Lumen.Application.For(Engine).IsMobile) return;
        if (!focused) _away = true;
        else ComeBack();
    }

    private void ComeBack()
    {
        if (!_away) return;
        _away = false;
        SceneObject.SendMessage(ForegroundMessage);
    }
}
