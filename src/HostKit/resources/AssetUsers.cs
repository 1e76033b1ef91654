using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Which contents use the assets of the resource manager and the bundles of the asset bundle manager, so that
/// leaving a content lets go of what only it used. A content is a package name; the empty name is the main menu.
/// </summary>
/// <remarks>
/// <para>Every request counts: the content running when an asset or a bundle is asked for (or a bundle is loaded
/// as a dependency) becomes one of its users. <see cref="LeavePackage"/>, called once per switch of content,
/// takes the content left off every user list and releases each asset and bundle that has no user left.
/// The main package (the menu, named "" or "mainapp") is never left: it runs under every game, so what it
/// uses stays, and after a game is left the live assets are back to what the menu holds. Released are:
/// resource-manager assets are disposed (textures with their GPU copies, sprites, clips; cached ones too, since
/// "cached" keeps an asset through <c>DisposeAll(false)</c>, not beyond the content that uses it), bundles are
/// unloaded with the objects loaded from them. Bundles the caller names as shared stay.</para>
/// <para>Main thread, like the managers it serves. One per engine.</para>
/// </remarks>
public sealed class AssetUsers
{
    private readonly Engine _engine;
    private readonly Dictionary<string, HashSet<string>> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _bundles = new(StringComparer.Ordinal);

    private AssetUsers(Engine engine) => _engine = engine;

    public static AssetUsers For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new AssetUsers(e));
    }

    /// <summary>The content running now: a package name, empty for the main menu.</summary>
    public string Package { get; private set; } = "";

    /// <summary>The contents that asked for the resource-manager asset of <paramref name="key"/> since they started.</summary>
    public IReadOnlyCollection<string> UsersOfAsset(string key) => _assets.TryGetValue(key, out var u) ? u : [];

    internal void UseAsset(string key) => Add(_assets, key);

    internal void UseBundle(string path) => Add(_bundles, path);

    /// <summary>
    /// The content <see cref="Package"/> ends and <paramref name="next"/> begins: what only the ended content used is
    /// released, except the bundles whose path contains one of <paramref name="sharedBundles"/>. Returns how many
    /// assets and bundles were released.
    /// </summary>
    public (int Assets, int Bundles) LeavePackage(string? next, IEnumerable<string>? sharedBundles = null)
    {
        var left = Package;
        Package = next ?? "";
        if (IsMainPackage(left) || left == Package) return (0, 0);
        var shared = (sharedBundles ?? []).Where(static s => !string.IsNullOrEmpty(s)).ToArray();
        var res = ManagerSingleton.Find<ResManager>(_engine);
        var assets = 0;
        foreach (var key in Ended(_assets, left))
        {
            if (res?.m_LoadedKV.GetValueOrDefault(key) is not { } asset) continue;
            res.DisposeAsset(asset);
            assets++;
        }
        var bundleManager = ManagerSingleton.Find<AssetBundleManager>(_engine);
        var bundles = 0;
        foreach (var path in Ended(_bundles, left))
        {
            if (AssetBundleManager.IsKept(path, shared)) continue;
            if (bundleManager?.GetAssetBundle(path) is null) continue;
            bundleManager.DisposeAsset(path);
            bundles++;
        }
        return (assets, bundles);
    }

    /// <summary>True for the names of the main package: empty (the menu) and "mainapp".</summary>
    public static bool IsMainPackage(string package) => package.Length == 0 || package == "mainapp";

    private void Add(Dictionary<string, HashSet<string>> table, string name)
    {
        if (!table.TryGetValue(name, out var users)) table[name] = users = new HashSet<string>(StringComparer.Ordinal);
        users.Add(Package);
    }

    // Takes the content off every list; the names whose list it emptied are forgotten and returned.
    private static List<string> Ended(Dictionary<string, HashSet<string>> table, string left)
    {
        var ended = new List<string>();
        foreach (var (name, users) in table)
        {
            if (users.Remove(left) && users.Count == 0) ended.Add(name);
        }
        foreach (var name in ended) table.Remove(name);
        return ended;
    }
}
