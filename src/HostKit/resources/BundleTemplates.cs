using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Instantiates object templates stored in asset bundles. A template's {"asset": …} values are looked up in its own
/// bundle first, then in the bundles it depends on that the asset bundle manager has loaded (by the folder's manifest).
/// </summary>
public static class BundleTemplates
{
    /// <summary>
    /// Loads the template <paramref name="templateName"/> from <paramref name="bundle"/> (loaded from
    /// <paramref name="bundlePath"/>) and instantiates it; null, with a log line, when the bundle has no such template.
    /// Template errors (unknown component types, missing assets) reach the caller as <see cref="TemplateException"/>.
    /// </summary>
    public static SceneObject? Instantiate(AssetBundle bundle, string bundlePath, string templateName, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(bundlePath);
        ArgumentNullException.ThrowIfNull(templateName);
        var asset = bundle.LoadTemplate(templateName);
        if (asset is null)
        {
            Log.Warning($"[BundleTemplates] no template '{templateName}' in {bundlePath}");
            return null;
        }
        var template = ObjectTemplate.Parse(asset.Json, templateName);
        var sources = new List<AssetBundle> { bundle };
        if (AssetBundleManager.IsInited())
        {
            var manager = AssetBundleManager.Instance;
            foreach (var dep in manager.GetDependBundles(bundlePath))
            {
                if (manager.GetAssetBundle(dep) is { IsUnloaded: false } b && !sources.Contains(b)) sources.Add(b);
            }
        }
        return template.Instantiate(parent, (name, type) => Resolve(sources, name, type));
    }

    /// <summary>
    /// For scripts: loads the bundle at <paramref name="bundlePath"/> (with its dependencies) through the asset bundle
    /// manager, instantiates its template <paramref name="templateName"/> and hands the new object to
    /// <paramref name="onShown"/>. A bundle or template that cannot be loaded is logged and <paramref name="onShown"/>
    /// is not called.
    /// </summary>
    public static void Show(string bundlePath, string templateName, Action<SceneObject>? onShown)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        ArgumentNullException.ThrowIfNull(templateName);
        AssetBundleManager.Instance.LoadAsset(bundlePath, bundle =>
        {
            SceneObject? shown;
            try
            {
                shown = Instantiate(bundle, bundlePath, templateName);
            }
            catch (TemplateException ex)
            {
                Log.Error($"[BundleTemplates] {bundlePath} '{templateName}': {ex.Message}");
                return;
            }
            if (shown is not null) onShown?.Invoke(shown);
        }, () => Log.Warning($"[BundleTemplates] {bundlePath} could not be loaded; '{templateName}' is not shown"));
    }

    /// <summary>The first asset of that name in <paramref name="sources"/> that fits <paramref name="type"/>.</summary>
    public static object? Resolve(IReadOnlyList<AssetBundle> sources, string name, Type type)
    {
        foreach (var b in sources)
        {
            if (b.IsUnloaded) continue;
            foreach (var entry in b.Assets)
            {
                if (!string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
                var loaded = b.Load(entry.Name, entry.Kind);
                var value = loaded is PresentationAsset p ? p.Value : loaded;
                if (value is not null && type.IsInstanceOfType(value)) return value;
                if (loaded is not null && type.IsInstanceOfType(loaded)) return loaded;
            }
        }
        return null;
    }
}
