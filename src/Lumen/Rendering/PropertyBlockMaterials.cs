namespace Lumen;

/// <summary>
/// A renderer's materials with its property block written over them: one private copy per shared material,
/// remade when the shared material or the block changes, so the shared materials stay untouched.
/// </summary>
internal sealed class PropertyBlockMaterials
{
    private readonly MaterialPropertyBlock _block = new();
    private readonly Dictionary<Material, (int Version, Material Copy)> _copies = new(ReferenceEqualityComparer.Instance);

    public MaterialPropertyBlock Block => _block;

    public void Set(MaterialPropertyBlock source)
    {
        _block.CopyFrom(source);
        _copies.Clear();
    }

    public Material For(Material shared)
    {
        if (_copies.TryGetValue(shared, out var c) && c.Version == shared.Version) return c.Copy;
        var copy = new Material(shared);
        _block.ApplyTo(copy);
        // Shared materials come and go; keep only what was drawn lately rather than every material ever seen.
        if (_copies.Count > 16) _copies.Clear();
        _copies[shared] = (shared.Version, copy);
        return copy;
    }
}
