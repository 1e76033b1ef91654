namespace HostKit.Update;

/// <summary>
/// The platform services the content update needs: the region flag and remote server list of the internal SDK, the
/// on-screen toast, and the analytics event. By default they are the plugin manager's facades (<c>PluginContentServices</c> of the app's top);
/// <see cref="NeutralContentServices"/> answers as they do off the devices without creating the plugin manager.
/// </summary>
public interface IContentServices
{
    bool isInCN();

    /// <summary>The remote configuration text of the content servers, or "".</summary>
    string getMainAppUrls();

    void makeToast(string text);

    /// <summary>Fire and forget; the map must not be kept beyond the call.</summary>
    void SendEvent(string name, Dictionary<string, string> map);
}
