namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's news panel; off iOS and Android nothing happens.</summary>
public sealed class NewsBlastScript
{
    private static OrvInternalAdapter Sdk => OrvInternalAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    public void SetGameObjectNameForNB(string gameObjectName) { if (OnDevice) Sdk.setGameObjName(gameObjectName); }

    /// <summary>Lets the news panel show; the flag is not passed on.</summary>
    public void StartNews(bool isDebugMode) { if (OnDevice) Sdk.doNewsBlast(); }

    public void CancelShowNewsBlast() { if (OnDevice) Sdk.cancelShowNewsBlast(); }
}
