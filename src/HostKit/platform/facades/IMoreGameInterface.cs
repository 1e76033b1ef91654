namespace HostKit.Platform;

/// <summary>The native messages of the more-games manager, in slot order (delivered by name; nothing implements this).</summary>
public interface IMoreGameInterface
{
    void OnMoreGameDownloadImagesFinished(string message);
    void OnMoreGameDidAppear(string message);
    void OnMoreGameDidDisappear(string message);
}
