using System.Collections;
using System.Globalization;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Platform;

/// <summary>
/// The hub of the platform services: the single component on "[PluginManager]" (it survives scene loads) that owns
/// one instance of each service facade, receives the Native SDK's native messages (delivered by name with one
/// string, on the main thread) and turns them into host and script callbacks: network readiness, user data,
/// localised texts, microphone blow detection, picture picking, permissions, upgrade, news, rating, share and save
/// notifications. The ad flows live in the other part of this class.
/// </summary>
/// <remarks>
/// Callback fields hold one callback each (setting one replaces the previous). Events are field-like events, whose
/// add and remove the compiler writes as compare-and-swap loops on the handler list; raising calls handlers in the
/// order they were added. Errors raised by callbacks are not caught here: they end the message handler and the
/// engine's message dispatch logs them.
/// </remarks>
public partial class PluginManager : Behaviour
{
    /// <summary>The name of the manager's scene object, also the receiver name handed to the Native SDK.</summary>
    public const string ObjectName = "[PluginManager]";

    /// <summary>Localisation key of the alert shown when a reward ad is asked for without network.</summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";

    /// <summary>Localisation key of the alert shown when no ad could be shown.</summary>
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>How long a network report of the Native SDK is awaited before the engine's reachability is reported instead.</summary>
    public const float NetworkReportTimeoutSeconds = 5f;

    private const string ChineseResource = "pluginmanager_zh";
    private const string EnglishResource = "pluginmanager_en";

    /// <summary>When true the system language chooses the localisation file; when false English is used.</summary>
    public bool supportLocalization;

    /// <summary>The English localisation file; when absent the built-in resource "pluginmanager_en" is used.</summary>
    public TextAsset? english;

    /// <summary>The Chinese localisation file; when absent the built-in resource "pluginmanager_zh" is used.</summary>
    public TextAsset? chinese;

    /// <summary>Start the banner when the manager is created.</summary>
    public bool autoShowBanner = true;

    /// <summary>Lowest build index of the active scene at which banners and automatic interstitials may show.</summary>
    public int showBannerSceneIdx = 1;

    public Action<string>? OnRestoreUserSuccess;
    public Action<string>? OnRestoreUserFail;

    /// <summary>Microphone level while listening.</summary>
    public Action<int>? OnBlowing;

    /// <summary>A blow was detected.</summary>
    public Action? OnBlowSuccessfully;

    /// <summary>Listening failed; the argument is the Native SDK's error text (possibly null).</summary>
    public Action<string?>? OnBlowFailed;

    /// <summary>Path of the picture picked from the album.</summary>
    public Action<string>? OnPickImageFromAlbum;

    /// <summary>The picture picked from the album as a texture, or null when the pick was cancelled or the file cannot be read.</summary>
    public Action<Texture2D?>? OnPickTextureFromAlbum;

    /// <summary>Outcome of a permission request: granted or not, and the request code as text.</summary>
    public Action<bool, string>? OnPermissionAction;

    /// <summary>Whether an upgrade of the application is needed.</summary>
    public Action<bool>? OnUpgradeAction;

    private readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    private string _currentLang = "";

    private InternalSDKManagerScript? m_internalSDk;
    private AdsManagerScript? m_adsPlugin;
    private AnalyticsSDKScript? m_analyticsPlugin;
    private MoreGameManagerScript? m_moreGamePage;
    private NewsBlastScript? m_newsBlast;
    private RateToolScript? m_rateTool;
    private ShareControllerScript? m_sharePlugin;
    private RuntimePermissionScript? m_permissiom;

    private bool m_newsblastIsShow;
    private bool m_isShowRate;

    private Action<string>? _OnNetworkSuccess;
    private Action<string>? _OnUserSuccess;
    private FrameTask? _networkFallback;

    public event Action? OnImageSaveSuccessed;
    public event Action? OnImageSaveFailed;
    public event Action? OnShareDidSuccessed;
    public event Action? OnShareDidFailed;

    /// <summary>The manager of the current engine; made on a new "[PluginManager]" object when none exists.</summary>
    public static PluginManager Instance => ManagerSingleton.Get<PluginManager>(ObjectName);

    /// <summary>True when the engine reports any internet reachability.</summary>
    public static bool netAvailable => Lumen.Application.Current.InternetReachability != Reachability.None;

    /// <summary>True when the internet is reached through a local-area network (Wi-Fi or cable).</summary>
    public static bool isWifi => Lumen.Application.Current.InternetReachability == Reachability.LocalAreaNetwork;

    public InternalSDKManagerScript internalSDk
    {
        get
        {
            if (m_internalSDk is null)
            {
                m_internalSDk = new InternalSDKManagerScript();
                m_internalSDk.setGameObjectNameForInternal(Name);
            }
            return m_internalSDk;
        }
    }

    public AdsManagerScript adsPlugin
    {
        get
        {
            if (m_adsPlugin is null)
            {
                m_adsPlugin = new AdsManagerScript();
                m_adsPlugin.SetGameObjectName(Name);
            }
            return m_adsPlugin;
        }
    }

    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new AnalyticsSDKScript();

    public MoreGameManagerScript moreGame => m_moreGamePage ??= new MoreGameManagerScript();

    public NewsBlastScript newsBlast
    {
        get
        {
            if (m_newsBlast is null)
            {
                m_newsBlast = new NewsBlastScript();
                m_newsBlast.SetGameObjectNameForNB(Name);
            }
            return m_newsBlast;
        }
    }

    public RateToolScript rateTool
    {
        get
        {
            if (m_rateTool is null)
            {
                m_rateTool = new RateToolScript();
                m_rateTool.SetGameObjectNameForRT(Name);
            }
            return m_rateTool;
        }
    }

    public ShareControllerScript sharePlugin
    {
        get
        {
            if (m_sharePlugin is null)
            {
                m_sharePlugin = new ShareControllerScript();
                m_sharePlugin.SetGameObjectNameForShare(Name);
            }
            return m_sharePlugin;
        }
    }

    public RuntimePermissionScript permissiom
    {
        get
        {
            if (m_permissiom is null)
            {
                m_permissiom = RuntimePermissionScript.getInstance();
                m_permissiom.setGameObjectName(Name);
            }
            return m_permissiom;
        }
    }

    /// <summary>True while the news panel is on screen (follows the news messages only).</summary>
    public bool newsblastIsShow => m_newsblastIsShow;

    /// <summary>True while the store's rating view is on screen (follows the rating messages only).</summary>
    public bool isShowRate => m_isShowRate;

    /// <summary>The language name last passed to <see cref="SetLanguage"/>.</summary>
    internal string CurrentLanguage => _currentLang;

    /// <summary>
    /// Creation hook: a second manager destroys its own object and stops; the first takes the name
    /// "[PluginManager]", survives scene loads, starts the banner, registers with the internal manager on device
    /// and makes number and date formatting independent of the device locale.
    /// </summary>
    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        if (autoShowBanner) StartBannerTask();
        if (DevicePlatform.OnDevice) _ = internalSDk;
        var en = CultureInfo.GetCultureInfo("en");
        CultureInfo.DefaultThreadCurrentCulture = en;
        CultureInfo.DefaultThreadCurrentUICulture = en;
        CultureInfo.CurrentCulture = en;
        CultureInfo.CurrentUICulture = en;
    }

    protected override void OnDestroyed()
    {
        _networkFallback?.Stop();
        _networkFallback = null;
        ManagerSingleton.Release(this);
    }

    /// <summary>Starts the banner task of the ad flows (written with them).</summary>
    partial void StartBannerTask();

    // ---- network and user data -------------------------------------------------------------------------------

    /// <summary>
    /// Registers the one-shot network-ready callback (replacing an earlier one) and tells the Native SDK that the
    /// host is ready, which makes it send "OnNetworkIsReady". When the notification fails (no Java bridge, no Native
    /// SDK) or no report arrives within <see cref="NetworkReportTimeoutSeconds"/>, the manager reports by itself,
    /// once, on a later frame, with the engine's reachability ("true" or "false").
    /// </summary>
    public void AddNetworkCheckCallBack(Action<string> callback)
    {
        _OnNetworkSuccess = callback;
        var notified = NotifyLumenIsReady();
        _networkFallback?.Stop();
        _networkFallback = Engine.StartTask(NetworkFallback(notified ? NetworkReportTimeoutSeconds : 0f));
    }

    /// <summary>Registers the one-shot user-data-ready callback (replacing an earlier one); nothing is requested.</summary>
    public void AddUserDataCallBack(Action<string> callback) => _OnUserSuccess = callback;

    /// <summary>
    /// Makes sure the ads facade exists and registered its receiver, then calls "lumenIsReady" on the Native SDK.
    /// Every failure is logged; false then.
    /// </summary>
    internal bool NotifyLumenIsReady()
    {
        try
        {
            _ = adsPlugin;
            AndroidHelper.NotifyLumenIsReady();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Something is wrong while atempt to notify lumen is ready " + ex.Message);
            return false;
        }
    }

    private IEnumerator NetworkFallback(float wait)
    {
        if (wait > 0) yield return new WaitForSecondsUnscaled(wait);
        else yield return null;
        _networkFallback = null;
        if (_OnNetworkSuccess is null || !IsAlive) yield break;
        var available = netAvailable;
        Log.Warning($"PluginManager>>no network report from the Native SDK; reporting the engine's reachability (available: {available})");
        DeliverNetworkReport(available ? "true" : "false");
    }

    private void DeliverNetworkReport(string text)
    {
        var callback = _OnNetworkSuccess;
        if (callback is null) return;
        // Cleared before the call: the callback may register the next one.
        _OnNetworkSuccess = null;
        _networkFallback?.Stop();
        _networkFallback = null;
        callback(text);
    }

    public void OnNetworkIsReady(string message) => DeliverNetworkReport(message);

    public void OnUserDataIsReady(string message)
    {
        var callback = _OnUserSuccess;
        if (callback is null) return;
        _OnUserSuccess = null;
        callback(message);
    }

    public void OnRestoreUserDataSuccessfully(string message) => OnRestoreUserSuccess?.Invoke(message);

    public void OnRestoreUserDataFailed(string message) => OnRestoreUserFail?.Invoke(message);

    // ---- share and save ----------------------------------------------------------------------------------------

    public void OnShareSuccessed(string message) => OnShareDidSuccessed?.Invoke();

    public void OnShareFailed(string message) => OnShareDidFailed?.Invoke();

    public void OnSaveImageSuccessed(string message) => OnImageSaveSuccessed?.Invoke();

    public void OnSaveImageFailed(string message) => OnImageSaveFailed?.Invoke();

    // ---- localisation ------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the localisation table of a language: Chinese for "ChineseSimplified", "ChineseTraditional" and
    /// "Chinese", English for every other name (empty and null included). The same non-empty name again reloads
    /// nothing. A missing file leaves the table empty.
    /// </summary>
    public void SetLanguage(string? lang)
    {
        if (!string.IsNullOrEmpty(lang) && lang == _currentLang) return;
        _currentLang = lang ?? "";
        _localization.Clear();
        string? text;
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            internalSDk.setLanguage("zh");
            text = chinese?.Text ?? BuiltinResources.For(Engine).LoadText(ChineseResource);
        }
        else
        {
            internalSDk.setLanguage("en");
            text = english?.Text ?? BuiltinResources.For(Engine).LoadText(EnglishResource);
        }
        if (text is not null) LocalizationFile.ParseInto(text, _localization);
    }

    /// <summary>
    /// The localised text of <paramref name="key"/>, or "" when it has none. An empty table is first loaded for the
    /// system language (when <see cref="supportLocalization"/> is on) or for English.
    /// </summary>
    internal string GetLocalization(string key)
    {
        if (_localization.Count == 0) LoadLocalization();
        return _localization.GetValueOrDefault(key, "");
    }

    /// <summary>Loads the table for the current language choice (as the first lookup does).</summary>
    internal void LoadLocalization() =>
        SetLanguage(supportLocalization ? Lumen.Application.For(Engine).SystemLanguageName : "English");

    // ---- microphone --------------------------------------------------------------------------------------------

    public void StartToCheckMicrophone() => Instance.internalSDk.startToCheckMicrophone();

    public void StopCheckingMicrophone() => Instance.internalSDk.stopCheckingMicrophone();

    /// <summary>A microphone report: "OK" passes the level on, "BLOWED" reports the blow, anything else stops listening and reports the error.</summary>
    public void MicrophoneStatusInfo(string message)
    {
        Log.Info("PluginManager>>MicrophoneStatusInfo: " + message);
        var info = NativePayload.Parse<MicrophoneStatus>(message, "PluginManager>>MicrophoneStatusInfo");
        Log.Info("PluginManager>>info.volume: " + info.volume.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(info.state)) return;
        Log.Info("PluginManager>>info.state: " + info.state);
        switch (info.state)
        {
            case "OK":
                OnBlowing?.Invoke(info.volume);
                break;
            case "BLOWED":
                OnBlowSuccessfully?.Invoke();
                break;
            default:
                Log.Info("PluginManager>>info.error: " + info.error);
                StopCheckingMicrophone();
                OnBlowFailed?.Invoke(info.error);
                break;
        }
    }

    // ---- picture picking, permissions, upgrade, news, rating ---------------------------------------------------

    /// <summary>
    /// The picker's result: empty when the user cancelled (the texture callback then gets null), else a JSON
    /// <see cref="PickImageFinished"/> whose path has every "//" replaced by "/" before it is passed on. With a
    /// texture callback set, the file is read and decoded into a new texture; a file that cannot be read gives null,
    /// while bytes that are no picture still give the (2 × 2) texture, with a warning.
    /// </summary>
    public void OnPickImageFinished(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            OnPickTextureFromAlbum?.Invoke(null);
            return;
        }
        var info = NativePayload.Parse<PickImageFinished>(message, "PluginManager>>OnPickImageFinished");
        var path = (info.path ?? "").Replace("//", "/", StringComparison.Ordinal);
        OnPickImageFromAlbum?.Invoke(path);
        var onTexture = OnPickTextureFromAlbum;
        if (onTexture is null) return;
        Texture2D? texture = null;
        try
        {
            // The path is the album file the Native SDK handed over, outside the app's folders by nature; it is only read.
            var bytes = File.ReadAllBytes(path);
            texture = Pictures.NewTexture(Path.GetFileNameWithoutExtension(path));
            if (!Pictures.TryLoad(texture, bytes, makeNoLongerReadable: false, out var problem))
                Log.Warning($"PluginManager>>OnPickImageFinished: {path} is no picture: {problem}");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"PluginManager>>OnPickImageFinished: cannot read {path}: {ex.Message}");
            texture?.Dispose();
            texture = null;
        }
        onTexture(texture);
    }

    public void onPermissionGranted(string requestCode) => OnPermissionAction?.Invoke(true, requestCode);

    public void onPermissionDenied(string requestCode) => OnPermissionAction?.Invoke(false, requestCode);

    /// <summary>Upgrade notice: only the exact text "true" means an upgrade is needed.</summary>
    public void OnNeedUpgradeVersion(string message) => OnUpgradeAction?.Invoke(message == "true");

    public void NBViewDidShow(string message) => m_newsblastIsShow = true;

    public void NBViewDidNotShow(string message) => m_newsblastIsShow = false;

    public void NBViewDidClickCancel(string message) => m_newsblastIsShow = false;

    public void viewDidClickOK(string message) => m_newsblastIsShow = false;

    public void willShowStoreProductViewController(string message) => m_isShowRate = true;

    public void dismissedStoreProductViewController(string message) => m_isShowRate = false;

    // ---- small flows -------------------------------------------------------------------------------------------

    public void RateUs() => Instance.internalSDk.rateUs();

    public bool HasRated() => rateTool.HasRated();

    /// <summary>Asks for writing to external storage (request code 100).</summary>
    public void RequestPermission() => permissiom.requestRuntimePermissions(100, (long)PERMISSION.kWriteExternalStorage);

    /// <summary>Asks the Android activity to close the application. Off Android the missing bridge fails the call.</summary>
    public void QuitGame() => AndroidHelper.CallOnActivity("quitGame");
}
