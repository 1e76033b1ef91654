namespace HostKit.Platform;

/// <summary>Binds the Native SDK's more-games manager (cross-promotion icons and button).</summary>
public sealed class OrvMoreGamesAdapter
{
    private static readonly Lazy<OrvMoreGamesAdapter> Shared = new(() => new OrvMoreGamesAdapter());

    private static readonly string SetGameObjNameMethod = "setGameObjName";
    private static readonly string GetIconsPathMethod = "getIconsPathForLumne3D";
    private static readonly string GetButtonImagePathMethod = "getButtonImagePath";
    private static readonly string ClickedMoreGameButtonMethod = "clickedMoreGameButton";
    private static readonly string MoreGameIconChangedMethod = "moreGameIconChanged";

    private OrvMoreGamesAdapter() { }

    public static OrvMoreGamesAdapter getInstance() => Shared.Value;

    private static JavaObject Manager => AndroidHelper.getMoregamesManagerAndroidObject();

    public void setGameObjectName(string? name) => AndroidHelper.Bridge.CallVoid(Manager, SetGameObjNameMethod, name);

    /// <summary>The local paths of the downloaded promotion icons; null (not an empty list) when there are none.</summary>
    public List<string>? getIconsPath() => SplitIconList(AndroidHelper.Bridge.Call<string?>(Manager, GetIconsPathMethod));

    public string? getButtonImagePath() => AndroidHelper.Bridge.Call<string?>(Manager, GetButtonImagePathMethod);

    public void clickedMoreGameButton(int index) => AndroidHelper.Bridge.CallVoid(Manager, ClickedMoreGameButtonMethod, index);

    public void moreGameIconChanged(int index) => AndroidHelper.Bridge.CallVoid(Manager, MoreGameIconChangedMethod, index);

    /// <summary>Splits on "," keeping every non-empty piece in order, untrimmed; null or empty text gives null.</summary>
    internal static List<string>? SplitIconList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return [.. text.Split(',').Where(static p => p.Length > 0)];
    }
}
