namespace HostKit.Platform;

/// <summary>The ad kinds, passed as <c>int</c> to the ads manager. There is no kind 2721.</summary>
public enum AdType
{
    AdTypeBannerAds = 2720,
    AdTypeInterstitialAds = 2722,
    AdTypeCrossPromoAds = 2723,
    AdTypeRewardedAds = 2724,
    AdTypeNativeAds = 2725,
    AdTypeNone = -1,
}
