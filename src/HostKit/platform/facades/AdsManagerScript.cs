using System.Numerics;

namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's ads manager; off iOS and Android nothing is called (see the neutral values).</summary>
public sealed class AdsManagerScript
{
    private static OrvAdsLumenAdapter Sdk => OrvAdsLumenAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    public void SetGameObjectName(string gameObjectName) { if (OnDevice) Sdk.setGameObjName(gameObjectName); }

    /// <summary>True when an ad of the type (an <see cref="AdType"/> value) started to show; false off device.</summary>
    public bool ShowAd(int adType) => OnDevice && Sdk.showAd(adType);

    public void RemoveAd(int adType) { if (OnDevice) Sdk.removeAd(adType); }

    /// <summary>Lays out later banners of the type at a <see cref="BannerAdPosition"/>.</summary>
    public void SetPosition(int adType, int positionType) { if (OnDevice) Sdk.setPosition(adType, positionType); }

    /// <summary>The banner's width and height in screen pixels; (0, 0) off device.</summary>
    public Vector2 GetBannerSize() => OnDevice ? Sdk.getBannerSize((int)AdType.AdTypeBannerAds) : Vector2.Zero;

    /// <summary>Has no effect: the plugin manager sends the ready notification itself.</summary>
    public void LumenIsReady() { }

    public bool CanShowAdOnResume() => true;

    public void StartAdsRequests() { if (OnDevice) Sdk.StartAdsRequests(); }

    public void StopAdsRequests() { if (OnDevice) Sdk.StopAdsRequests(); }
}
