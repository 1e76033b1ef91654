namespace Lumen;

/// <summary>
/// Turns the bytes of one asset-bundle entry and its import settings into an engine object. The resolver
/// finds other assets by name (the shader of a material, its textures, a font's fallbacks); it may be null
/// when an entry needs nothing else.
/// </summary>
public delegate object PresentationAssetLoader(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve);
