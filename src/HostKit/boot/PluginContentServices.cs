using HostKit.Platform;
using HostKit.Update;

namespace HostKit.Boot;

/// <summary>
/// The content update's platform services through the plugin manager's facades: the internal SDK for the region flag,
/// the remote server list and toasts, the analytics facade for events. Off the devices the facades answer with their
/// neutral values by themselves.
/// </summary>
public sealed class PluginContentServices : IContentServices
{
    public bool isInCN() => PluginManager.Instance.internalSDk.isInCN();

    public string getMainAppUrls() => PluginManager.Instance.internalSDk.getMainAppUrls() ?? "";

    public void makeToast(string text) => PluginManager.Instance.internalSDk.makeToast(text);

    public void SendEvent(string name, Dictionary<string, string> map) => PluginManager.Instance.analyticsPlugin.SendEvent(name, map);
}
