namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's more-games manager, for the more-games button (host code only).</summary>
public sealed class MoreGameManagerScript
{
    private static OrvMoreGamesAdapter Sdk => OrvMoreGamesAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    public void setGameObjectNameForMGM(string gameObjectName) { if (OnDevice) Sdk.setGameObjectName(gameObjectName); }

    /// <summary>Local paths of the promotion icons; null off device or when there are none.</summary>
    public List<string>? getIconsPath() => OnDevice ? Sdk.getIconsPath() : null;

    public string? getButtonImagePath() => OnDevice ? Sdk.getButtonImagePath() : "";

    public void clickedMoreGameButton(int index) { if (OnDevice) Sdk.clickedMoreGameButton(index); }

    public void moreGameIconChanged(int index) { if (OnDevice) Sdk.moreGameIconChanged(index); }
}
