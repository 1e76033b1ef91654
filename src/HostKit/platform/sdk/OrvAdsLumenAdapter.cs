/*
 * Passes ad commands from the host to the Java ads manager. Callers take the shared object from
 * getInstance; a call then gets the manager handle through AndroidHelper, which caches it per
 * engine, and hands it to the current bridge with a method name set in the constructor. The
 * adapter keeps no handle and no ad state itself, and bridge failures reach the caller.
 */
using System.Numerics;

namespace HostKit.Platform;

/// <summary>Binds the Native SDK's ads manager: each operation is one Java call by name on the cached manager.</summary>
public sealed class OrvAdsLumenAdapter
{
    private static readonly Lazy<OrvAdsLumenAdapter> Shared = new(() => new OrvAdsLumenAdapter());

    private readonly string _showAd;
    private readonly string _removeAd;
    private readonly string _setBannerPosition;
    private readonly string _setGameObjName;
    private readonly string _getAdBannerWidth;
    private readonly string _getAdBannerHeight;
    private readonly string _recoveryAds;
    private readonly string _interruptAds;

    private OrvAdsLumenAdapter()
    {
        _showAd = "showAd";
        _removeAd = "removeAd";
        _setBannerPosition = "setBannerPosition";
        _setGameObjName = "setGameObjName";
        _getAdBannerWidth = "getAdBannerWidth";
        _getAdBannerHeight = "getAdBannerHeight";
        _recoveryAds = "recoveryAds";
        _interruptAds = "interruptAds";
    }

    public static OrvAdsLumenAdapter getInstance() => Shared.Value;

    /// <summary>
    /// Resolved anew on each access, so it follows a change of the current engine; the Java lookup
    /// itself runs on first use per engine.
    /// </summary>
    private static JavaObject Manager => AndroidHelper.getAdsManagerAndroidObject();

    /// <summary>True when an ad of that type was ready and its presentation has begun.</summary>
    public bool showAd(int adType) => AndroidHelper.Bridge.Call<bool>(Manager, _showAd, adType);

    public void removeAd(int adType) => AndroidHelper.Bridge.CallVoid(Manager, _removeAd, adType);

    /// <summary>
    /// The Java method is named setBannerPosition, unlike the host method.
    /// </summary>
    public void setPosition(int adType, int bannerPosition) => AndroidHelper.Bridge.CallVoid(Manager, _setBannerPosition, adType, bannerPosition);

    public void setGameObjName(string? name) => AndroidHelper.Bridge.CallVoid(Manager, _setGameObjName, name);

    /// <summary>Width and height of the banner in screen pixels.</summary>
    public Vector2 getBannerSize(int adType)
    {
        // One handle serves both queries. The two ints come from separate Java calls and are
        // widened to floats for the vector.
        var manager = Manager;
        var width = AndroidHelper.Bridge.Call<int>(manager, _getAdBannerWidth, adType);
        var height = AndroidHelper.Bridge.Call<int>(manager, _getAdBannerHeight, adType);
        return new Vector2(width, height);
    }

    /// <summary>
    /// Goes to recoveryAds; its counterpart StopAdsRequests goes to interruptAds.
    /// </summary>
    public void StartAdsRequests() => AndroidHelper.Bridge.CallVoid(Manager, _recoveryAds);

    public void StopAdsRequests() => AndroidHelper.Bridge.CallVoid(Manager, _interruptAds);
}
