using Lumen;

namespace HostKit.Resources;

/// <summary>A pending request of <see cref="AssetBundleManager"/>: the bundle path and the callbacks to answer (either may be absent).</summary>
public sealed class Bundles
{
    public string name;
    public Action<AssetBundle>? onSuccess;
    public Action? onFailed;

    public Bundles(string name, Action<AssetBundle>? onSuccess, Action? onFailed)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.onSuccess = onSuccess;
        this.onFailed = onFailed;
    }

    public override string ToString() => $"Bundles '{name}'";
}
