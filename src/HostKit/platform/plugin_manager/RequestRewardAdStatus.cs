namespace HostKit.Platform;

/// <summary>State of the current reward request of the plugin manager.</summary>
public enum RequestRewardAdStatus
{
    /// <summary>No reward request in flight.</summary>
    RequestRewardAdStatusNone = 0,

    /// <summary>A rewarded video is showing for a request.</summary>
    RequestRewardAdStatusRewarding = 1,

    /// <summary>An interstitial shows in place of the rewarded video (cross-promotion fallback); its close grants "RewardCross".</summary>
    RequestRewardAdStatusCrossing = 2,

    /// <summary>The last full-screen ad failed.</summary>
    RequestRewardAdStatusFailed = 3,

    /// <summary>An interstitial is showing for an interstitial-reward request.</summary>
    RequestInterstitialReward = 4,
}
