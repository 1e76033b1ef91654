namespace HostKit.Platform;

/// <summary>The native messages of sharing and picture saving, in slot order (delivered by name; nothing implements this).</summary>
public interface IShareInterface
{
    void OnShareSuccessed(string message);
    void OnShareFailed(string message);
    void OnSaveImageSuccessed(string message);
    void OnSaveImageFailed(string message);
}
