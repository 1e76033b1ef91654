namespace HostKit.Platform;

/// <summary>The native messages of the rating view, in slot order (delivered by name; nothing implements this).</summary>
public interface IRateToolInterface
{
    void willShowStoreProductViewController(string message);
    void dismissedStoreProductViewController(string message);
}
