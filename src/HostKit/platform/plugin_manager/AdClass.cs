namespace HostKit.Platform;

/// <summary>Payload of the ads manager's native messages (JSON, by key name; missing keys keep the defaults).</summary>
public sealed class AdClass
{
    /// <summary>An <see cref="AdType"/> value; -1 when absent.</summary>
    public int ad_type = -1;

    /// <summary>The failure text of "OnAdsFailed" ("VIDEO_PLAYBACK_ERROR", "INTERSTITIAL_SHOWING_ERROR", …).</summary>
    public string? error_msg;

    /// <summary>The Native SDK's id of the ad.</summary>
    public string? ad_id;
}
