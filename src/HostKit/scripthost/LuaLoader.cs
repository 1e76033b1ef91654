using HostKit.Foundation;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// The runtime's script file loader. Scripts live in script bundles, one per folder of the scripts' tree: the
/// script "Comm/UI/Panel" is the text asset "Panel.lua.bytes" of the bundle with key "lua_comm_ui", stored as
/// "lua/lua_comm_ui.lumen3d" under the data root; a script without a folder lives in the bundle "lua". A folder's
/// bundle that was not registered at start is loaded the first time one of its scripts is read.
/// </summary>
public sealed class LuaLoader : IDisposable
{
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _scripts = new(StringComparer.Ordinal);
    private LuaRuntime? _runtime;

    /// <summary>Becomes the file loader of <paramref name="runtime"/> (bundle mode on: search folders are only listed when a script is missing).</summary>
    public LuaLoader(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        runtime.BundleMode = AppConst.LuaBundleMode;
        runtime.ReadHook = ReadFile;
    }

    /// <summary>The registered bundles by key ("lua_comm").</summary>
    public IReadOnlyDictionary<string, AssetBundle> Bundles => _bundles;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Loads the script bundle file <paramref name="bundleName"/> ("lua/lua_comm.lumen3d", any case; the file name is
    /// looked for lower-cased) from the data root, else from the persistent data folder, and registers it under its
    /// key. A missing or unreadable file is skipped without a message: its scripts then fail when they are run.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (IsDisposed) return;
        var lower = bundleName.ToLowerInvariant();
        // The name comes from script paths; it must stay inside the data root.
        if (lower.Length == 0 || Path.IsPathRooted(lower) || lower.Replace('\\', '/').Split('/').Any(s => s is ".." or "."))
        {
            Log.Warning($"[LuaLoader] refused script bundle name '{bundleName}'");
            return;
        }
        var path = AppFolders.ContentRoot(Lumen.Application.Current) + lower;
        if (!File.Exists(path))
        {
            path = Lumen.Application.Current.PersistentDataPath.Replace('\\', '/') + "/" + lower;
            if (!File.Exists(path)) return;
        }
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.FromBytes(File.ReadAllBytes(path), Path.GetFileName(lower));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AssetBundleException or InvalidDataException)
        {
            return;
        }
        var key = KeyOf(bundleName);
        if (_bundles.Remove(key, out var old)) old.Unload(true);
        _bundles[key] = bundle;
        // Script names keep their case: "Panel.lua.bytes" is not "panel.lua.bytes".
        _scripts[key] = bundle.Assets.Where(e => e.Kind == AssetKind.Text).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The runtime's read hook: the bytes of a script ("Comm/Main.lua"), or null.</summary>
    public byte[]? ReadFile(string fileName) => ReadZipFile(fileName);

    /// <summary>The bytes of the script from its folder's bundle, loading that bundle on first need; null when it is not there.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (IsDisposed) return null;
        var (key, asset, folder) = Locate(fileName);
        if (Read(key, asset) is { } found) return found;
        var bundleFile = folder.Length == 0 ? "lua/lua" + AppConst.ExtName : "lua/lua_" + folder.ToLowerInvariant().Replace('/', '_') + AppConst.ExtName;
        if (!_bundles.ContainsKey(KeyOf(bundleFile))) AddBundle(bundleFile);
        return Read(key, asset);
    }

    /// <summary>Unloads every registered bundle together with the assets loaded from it and clears the runtime's search folders.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var b in _bundles.Values) b.Unload(true);
        _bundles.Clear();
        _scripts.Clear();
        if (_runtime is { IsDisposed: false } rt)
        {
            rt.ClearSearchFolders();
            if (rt.ReadHook == ReadFile) rt.ReadHook = null;
        }
        _runtime = null;
    }

    /// <summary>The bundle key of a bundle file name: without "lua/" and the bundle extension, lower-cased.</summary>
    public static string KeyOf(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.OrdinalIgnoreCase).Replace(AppConst.ExtName, "", StringComparison.OrdinalIgnoreCase).ToLowerInvariant();

    /// <summary>Bundle key, asset name and folder part of a script path.</summary>
    internal static (string Key, string Asset, string Folder) Locate(string fileName)
    {
        var path = fileName.Replace('\\', '/');
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = slash < 0 ? path : path[(slash + 1)..];
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        var key = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        return (key, file + ".bytes", folder);
    }

    private byte[]? Read(string key, string asset)
    {
        if (!_bundles.TryGetValue(key, out var bundle) || bundle.IsUnloaded) return null;
        if (!_scripts.TryGetValue(key, out var names) || !names.Contains(asset)) return null;
        return bundle.LoadText(asset)?.Bytes;
    }
}
