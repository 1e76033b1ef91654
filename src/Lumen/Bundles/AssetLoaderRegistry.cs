namespace Lumen;

/// <summary>
/// Loaders for asset kinds the engine core cannot build itself (textures, sprites, audio, materials, shaders, fonts):
/// the presentation backend registers one per kind. One registry per engine, so tests never share registrations.
/// Main thread.
/// </summary>
public sealed class AssetLoaderRegistry
{
    private readonly Dictionary<string, AssetLoader> _loaders = new(StringComparer.Ordinal);

    public static AssetLoaderRegistry For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new AssetLoaderRegistry());
    }

    /// <summary>Registers or replaces the loader of <paramref name="kind"/>. The engine's own kinds cannot be replaced.</summary>
    public void Register(string kind, AssetLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(loader);
        if (kind is AssetKind.Text or AssetKind.Template or AssetKind.Manifest)
            throw new ArgumentException($"kind '{kind}' is loaded by the engine itself", nameof(kind));
        _loaders[kind] = loader;
    }

    public bool TryGet(string kind, out AssetLoader loader) => _loaders.TryGetValue(kind, out loader!);

    public IReadOnlyCollection<string> Kinds => _loaders.Keys;
}
