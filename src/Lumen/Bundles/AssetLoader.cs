namespace Lumen;

/// <summary>Turns an index entry of one kind into a loaded object; returning null or throwing makes that load fail.</summary>
public delegate BundleAsset? AssetLoader(AssetLoadContext context);
