namespace HostKit.Platform;

/// <summary>Payload of the native message "OnRewarded" (JSON, by key name; missing keys keep the defaults).</summary>
public sealed class RewardClass
{
    public string? item_name;

    public int amount;

    /// <summary>Greater than 0 when the player skipped the video.</summary>
    public int isskipped;
}
