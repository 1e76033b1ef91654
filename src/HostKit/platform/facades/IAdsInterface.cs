namespace HostKit.Platform;

/// <summary>
/// The native messages of the ads manager, in slot order. Nothing implements this: the receiver has methods of
/// these names and the engine delivers each message by name with one string.
/// </summary>
public interface IAdsInterface
{
    void OnAdsLoaded(string message);
    void OnAdsFailed(string message);
    void OnAdsWillCollapse(string message);
    void OnAdsCollapsed(string message);
    void OnAdsExpanded(string message);
    void OnAdsClicked(string message);
    void OnRewarded(string message);
}
