using System.Collections;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Platform;

/// <summary>
/// The ad side of the plugin manager: the banner start-up, the two reward flows (a rewarded video with the
/// interstitial as cross-promotion fallback, and an interstitial that counts as a reward), the marks of the ads on
/// screen, the global audio pause while a full-screen ad covers the game, and the ads manager's native messages with
/// the events that tell scripts and host components what happened.
/// </summary>
/// <remarks>
/// The Native SDK loads, mediates, shows and times out the ads; the host only asks for an ad kind with
/// <c>adsPlugin.ShowAd</c> and follows the messages. Errors raised by callbacks and event handlers while an ad message
/// is handled are caught and logged, so the bookkeeping (status, marks, audio) always completes; only the remaining
/// calls of the same guarded step are skipped. All waits count unscaled time: a game that stops its clock (a pause
/// menu) must not lock the reward requests or the banner.
/// </remarks>
public partial class PluginManager
{
    /// <summary>The reward item granted when an interstitial stood in for the rewarded video.</summary>
    public const string RewardCrossItem = "RewardCross";

    /// <summary>How long after a reward request further requests of either kind are refused.</summary>
    public const float RewardRequestBlockSeconds = 1f;

    /// <summary>How often the banner start-up looks at the active scene.</summary>
    public const float BannerCheckSeconds = 0.5f;

    /// <summary>Pause between the attempts of the interstitial-reward retry.</summary>
    public const float InterstitialRetrySeconds = 1f;

    /// <summary>Attempts of the interstitial-reward retry before it gives up.</summary>
    public const int InterstitialRetryAttempts = 5;

    private const string VideoPlaybackError = "VIDEO_PLAYBACK_ERROR";
    private const string InterstitialShowingError = "INTERSTITIAL_SHOWING_ERROR";

    private RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    private bool _isCanRequestingReward = true;
    private readonly Dictionary<AdType, bool> m_adsShowedKV = [];
    private FrameTask? m_TestShowInterstitial;
    private int _retryGeneration;

    /// <summary>Reward callback (item, amount, skipped) of the last rewarded request that supplied one.</summary>
    public Action<string?, int, bool>? OnAdsRewardAction;

    /// <summary>Outcome callback of the last interstitial-reward request that supplied one.</summary>
    public Action<bool>? OnInterstitialRewardAction;

    /// <summary>An ad appeared.</summary>
    public event Action<AdType>? OnAdsShowHandler;

    /// <summary>An ad appeared, with the Native SDK's ad id.</summary>
    public event Action<AdType, string?>? OnAdsShowWithAdIdHandler;

    /// <summary>An ad is about to close, and again when it has closed.</summary>
    public event Action<AdType>? OnAdsWillRemoveHandler;

    /// <summary>An ad has closed.</summary>
    public event Action<AdType>? OnAdsRemoveHandler;

    /// <summary>A reward was granted (item, amount, skipped), also to listeners that did not ask for it.</summary>
    public event Action<string?, int, bool>? OnAdsRewardHandler;

    /// <summary>A full-screen ad failed to play or to show.</summary>
    public event Action<AdType>? OnAdsShowTimeoutHandler;

    /// <summary>State of the current reward request.</summary>
    internal RequestRewardAdStatus RequestingRewardAdStatus => _requestingRewardAdStatus;

    /// <summary>False during the block after a reward request.</summary>
    internal bool CanRequestReward => _isCanRequestingReward;

    /// <summary>True while the interstitial-reward retry runs.</summary>
    internal bool InterstitialRetryRunning => m_TestShowInterstitial is { IsDone: false };

    // ---- banner ------------------------------------------------------------------------------------------------

    partial void StartBannerTask() => StartTask(BannerStartup());

    /// <summary>Shows the banner once the active scene is one where banners may appear; the first look is immediate.</summary>
    private IEnumerator BannerStartup()
    {
        while (Engine.ActiveScene.BuildIndex < showBannerSceneIdx)
            yield return new WaitForSecondsUnscaled(BannerCheckSeconds);
        adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
    }

    // ---- script-facing flows -----------------------------------------------------------------------------------

    /// <summary>
    /// Shows the rewarded video, or the interstitial as cross-promotion when no video is ready; true when an ad
    /// started. Refused (false, nothing else) within a second of the previous reward request. Without network, or
    /// when no ad can be shown, the player gets an alert and the result is false. A non-null
    /// <paramref name="callback"/> replaces <see cref="OnAdsRewardAction"/> once the network is there.
    /// </summary>
    public bool ShowRewardAdOrShowCrossIfRewardNotReady(Action<string?, int, bool>? callback)
    {
        if (!_isCanRequestingReward) return false;
        BlockRewardRequests();
        if (!netAvailable)
        {
            internalSDk.popAlertDialog(GetLocalization(AdUnlockNoNetwork));
            return false;
        }
        if (callback is not null) OnAdsRewardAction = callback;
        if (adsPlugin.ShowAd((int)AdType.AdTypeRewardedAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            Log.Info("PluginManager>>RequestRewardAdStatusRewarding:" + _requestingRewardAdStatus);
            return true;
        }
        if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            Log.Info("PluginManager>>RequestRewardAdStatusCrossing:" + _requestingRewardAdStatus);
            return true;
        }
        internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
        return false;
    }

    /// <summary>
    /// Shows an interstitial that counts as a reward: its close calls <see cref="OnInterstitialRewardAction"/> with
    /// true. When none is ready, it is tried again every second, at most <see cref="InterstitialRetryAttempts"/>
    /// times, behind the loading view; then the player gets an alert and the callback false. Without network the
    /// callback gets false at once. Refused within a second of the previous reward request (the callback is not called).
    /// </summary>
    public void ShowInterstitialRewardAd(Action<bool>? callback)
    {
        if (!_isCanRequestingReward) return;
        BlockRewardRequests();
        if (!netAvailable)
        {
            internalSDk.popAlertDialog(GetLocalization(AdUnlockNoNetwork));
            if (callback is null) return;
            try { callback(false); }
            catch (Exception ex) { Log.Error("PluginManager>>ShowInterstitialRewardAd 处理有异常:" + ex.Message); }
            return;
        }
        if (callback is not null) OnInterstitialRewardAction = callback;
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            return;
        }
        if (InterstitialRetryRunning)
        {
            StopInterstitialRetry();
            internalSDk.removeLoadingView();
        }
        var generation = ++_retryGeneration;
        m_TestShowInterstitial = StartTask(RetryInterstitialReward(generation));
    }

    /// <summary>Ends the block after a reward request (called by the delayed invocation each request schedules).</summary>
    public void RequestRewardBlock() => _isCanRequestingReward = true;

    /// <summary>True when any ad other than the banner is on screen.</summary>
    public bool CheckScreenAdIsShowed()
    {
        foreach (var (type, shown) in m_adsShowedKV)
        {
            if (shown && type != AdType.AdTypeBannerAds) return true;
        }
        return false;
    }

    /// <summary>True when an ad of <paramref name="type"/> is on screen; false for a kind never seen.</summary>
    public bool CheckAdIsShowed(AdType type) => m_adsShowedKV.GetValueOrDefault(type);

    /// <summary>Removes the banner, cross-promotion, interstitial, native and rewarded ads, in this order.</summary>
    public void RemoveAllAds()
    {
        adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeCrossPromoAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeInterstitialAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeNativeAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeRewardedAds);
    }

    /// <summary>Whether the return to the foreground may show an interstitial: always.</summary>
    public bool CanShowAdOnResume() => true;

    private void BlockRewardRequests()
    {
        _isCanRequestingReward = false;
        StartTask(AfterUnscaled(RewardRequestBlockSeconds, RequestRewardBlock));
    }

    private static IEnumerator AfterUnscaled(float seconds, Action action)
    {
        yield return new WaitForSecondsUnscaled(seconds);
        action();
    }

    private IEnumerator RetryInterstitialReward(int generation)
    {
        internalSDk.showLoadingView();
        var attempts = 0;
        var shown = false;
        while (true)
        {
            yield return new WaitForSecondsUnscaled(InterstitialRetrySeconds);
            if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
            {
                shown = true;
                break;
            }
            attempts++;
            if (attempts >= InterstitialRetryAttempts) break;
        }
        // A newer request or an ad on screen may have replaced or cleared the handle meanwhile.
        if (generation == _retryGeneration) m_TestShowInterstitial = null;
        if (shown)
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            internalSDk.removeLoadingView();
            yield break;
        }
        internalSDk.removeLoadingView();
        internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
        var callback = OnInterstitialRewardAction;
        if (callback is null) yield break;
        try { callback(false); }
        catch (Exception ex) { Log.Error("PluginManager>>TestShowInterstitialRewardAd 处理有异常:" + ex.Message); }
    }

    private void StopInterstitialRetry()
    {
        var task = m_TestShowInterstitial;
        m_TestShowInterstitial = null;
        task?.Stop();
    }

    // ---- native messages of the ads manager ---------------------------------------------------------------------

    /// <summary>An ad appeared: it is marked on screen, a full-screen one ends the retry and pauses the game's audio.</summary>
    public void OnAdsExpanded(string message)
    {
        var ad = NativePayload.Parse<AdClass>(message, "PluginManager>>OnAdsExpanded");
        var type = (AdType)ad.ad_type;
        if (IsFullScreen(type))
        {
            // The loading view stays until the close message removes it.
            StopInterstitialRetry();
            if (!CheckAdIsShowed(type)) SetAudioPaused(true);
        }
        m_adsShowedKV[type] = true;
        try
        {
            OnAdsShowHandler?.Invoke(type);
            OnAdsShowWithAdIdHandler?.Invoke(type, ad.ad_id);
        }
        catch (Exception ex)
        {
            Log.Error("PluginManager>>OnAdsShowHandler 处理有异常:" + ex.Message);
        }
    }

    /// <summary>An ad is about to close.</summary>
    public void OnAdsWillCollapse(string message)
    {
        Log.Info("PluginManager>>OnAdsWillCollapse: " + message);
        var ad = NativePayload.Parse<AdClass>(message, "PluginManager>>OnAdsWillCollapse");
        RaiseWillRemove((AdType)ad.ad_type);
    }

    /// <summary>
    /// An ad has closed: its mark is cleared; the close of an interstitial or cross-promotion ad grants what the
    /// request status says, and full-screen closes reset the status and resume the audio.
    /// </summary>
    public void OnAdsCollapsed(string message)
    {
        Log.Info("PluginManager>>OnAdsCollapsed: " + message);
        var ad = NativePayload.Parse<AdClass>(message, "PluginManager>>OnAdsCollapsed");
        var type = (AdType)ad.ad_type;
        m_adsShowedKV[type] = false;
        if (type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds)
        {
            internalSDk.removeLoadingView();
            try
            {
                if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestInterstitialReward)
                {
                    OnInterstitialRewardAction?.Invoke(true);
                }
                else if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                {
                    OnAdsRewardAction?.Invoke(RewardCrossItem, 1, false);
                    OnAdsRewardHandler?.Invoke(RewardCrossItem, 1, false);
                }
            }
            catch (Exception ex)
            {
                Log.Error("PluginManager>>OnAdsRewardHandler 处理中有异常:" + ex.Message);
            }
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            SetAudioPaused(false);
        }
        if (type == AdType.AdTypeRewardedAds)
        {
            SetAudioPaused(false);
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        }
        RaiseWillRemove(type);
        try { OnAdsRemoveHandler?.Invoke(type); }
        catch (Exception ex) { Log.Error("PluginManager>>OnAdsRemoveHandler 处理有异常:" + ex.Message); }
    }

    /// <summary>The rewarded video granted its reward (this comes before its close message).</summary>
    public void OnRewarded(string message)
    {
        var reward = NativePayload.Parse<RewardClass>(message, "PluginManager>>OnRewarded");
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        Log.Info("PluginManager>>OnRewards:" + message);
        var skipped = reward.isskipped > 0;
        try
        {
            OnAdsRewardAction?.Invoke(reward.item_name, reward.amount, skipped);
            OnAdsRewardHandler?.Invoke(reward.item_name, reward.amount, skipped);
        }
        catch (Exception ex)
        {
            Log.Error("PluginManager>>OnAdsRewardHandler 处理中有异常:" + ex.Message);
        }
    }

    /// <summary>
    /// A failure of the ads manager. Only the two time-outs are acted on: a rewarded video that could not play falls
    /// back to the interstitial (its close grants "RewardCross"), an interstitial that could not show ends the request.
    /// </summary>
    public void OnAdsFailed(string message)
    {
        Log.Info("PluginManager>>OnAdsFailed: " + message + "   curr_status:" + _requestingRewardAdStatus);
        var ad = NativePayload.Parse<AdClass>(message, "PluginManager>>OnAdsFailed");
        if (string.IsNullOrEmpty(ad.error_msg)) return;
        var type = (AdType)ad.ad_type;
        if (type == AdType.AdTypeRewardedAds && ad.error_msg == VideoPlaybackError)
        {
            Log.Info("PluginManager>>Ad Timeout: " + VideoPlaybackError);
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            SetAudioPaused(false);
            m_adsShowedKV[AdType.AdTypeRewardedAds] = false;
            if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            else
                internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
            RaiseShowTimeout(AdType.AdTypeRewardedAds);
        }
        else if ((type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds) && ad.error_msg == InterstitialShowingError)
        {
            Log.Info("PluginManager>>Ad Timeout: " + InterstitialShowingError);
            if (_requestingRewardAdStatus is RequestRewardAdStatus.RequestInterstitialReward or RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            SetAudioPaused(false);
            m_adsShowedKV[type] = false;
            RaiseShowTimeout(type);
        }
    }

    public void OnAdsLoaded(string message) => Log.Info("PluginManager>>OnAdsLoaded: " + message);

    public void OnAdsClicked(string message) { }

    private static bool IsFullScreen(AdType type) =>
        type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds or AdType.AdTypeRewardedAds;

    private void SetAudioPaused(bool paused) => EngineSwitches.For(Engine).AudioPaused = paused;

    private void RaiseWillRemove(AdType type)
    {
        try { OnAdsWillRemoveHandler?.Invoke(type); }
        catch (Exception ex) { Log.Error("PluginManager>>OnAdsWillRemoveHandler 处理有异常:" + ex.Message); }
    }

    private void RaiseShowTimeout(AdType type)
    {
        try { OnAdsShowTimeoutHandler?.Invoke(type); }
        catch (Exception ex) { Log.Error("PluginManager>>OnAdsShowTimeoutHandler 处理有异常:" + ex.Message); }
    }
}
