namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's rating flow; off iOS and Android nothing happens and nothing is rated.</summary>
public sealed class RateToolScript
{
    private static OrvInternalAdapter Sdk => OrvInternalAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    public void SetGameObjectNameForRT(string gameObjectName) { if (OnDevice) Sdk.setGameObjName(gameObjectName); }

    /// <summary>Opens the rating flow; both arguments are not passed on.</summary>
    public void RateForID(string id, string alterMessage) { if (OnDevice) Sdk.rateUs(); }

    public bool HasRated() => OnDevice && Sdk.isRated();

    public void OpenUrl(string url) { if (OnDevice) Sdk.openUrl(url); }
}
