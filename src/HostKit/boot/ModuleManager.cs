using HostKit.Foundation;
using HostKit.Platform;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// Records which part of the content (module) the player is in, reports each change as an analytics screen event
/// and may show an interstitial on the way. A manager: one per engine on "[ModuleManager]", which survives scene loads.
/// </summary>
public sealed class ModuleManager : Behaviour
{
    public const string ObjectName = "[ModuleManager]";

    /// <summary>The module entered last; empty before the first.</summary>
    public string currentModuleName = "";

    /// <summary>The manager of the current engine; made on a new "[ModuleManager]" object when none exists.</summary>
    public static ModuleManager Instance => ManagerSingleton.Get<ModuleManager>(ObjectName);

    protected override void OnCreated() => ManagerSingleton.TryClaim(this, ObjectName);

    protected override void OnDestroyed() => ManagerSingleton.Release(this);

    /// <summary>
    /// Records a module change and sends its screen event; entering the current module again does nothing. With
    /// <paramref name="isShowAd"/>, in a scene where ads may appear, asks once for an interstitial. True when one was shown.
    /// </summary>
    public bool EnterModule(string moduleName, bool isShowAd)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        if (moduleName == currentModuleName) return false;
        currentModuleName = moduleName;
        var plugins = PluginManager.Instance;
        plugins.analyticsPlugin.SendScreenEvent(moduleName);
        if (!isShowAd) return false;
        if (Engine.ActiveScene.BuildIndex < plugins.showBannerSceneIdx) return false;
        return plugins.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds);
    }
}
