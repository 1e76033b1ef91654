namespace HostKit.Update;

/// <summary>The services as they answer off the devices: not in the region, no remote list, no toast, no analytics.</summary>
public sealed class NeutralContentServices : IContentServices
{
    public bool isInCN() => false;

    public string getMainAppUrls() => "";

    public void makeToast(string text) { }

    public void SendEvent(string name, Dictionary<string, string> map) { }
}
