namespace HostKit.Platform;

/// <summary>
/// The native messages of the internal interface manager, in slot order (delivered by name; nothing implements
/// this). No receiver handles the last two.
/// </summary>
public interface IInternalSDKInterface
{
    void OnNetworkIsReady(string message);
    void OnUserDataIsReady(string message);
    void OnRestoreUserDataSuccessfully(string message);
    void OnRestoreUserDataFailed(string message);
    void OnShareSuccessed(string message);
    void OnShareFailed(string message);
    void OnWillOpenWebview(string message);
    void OnWillCloseWebview(string message);
}
