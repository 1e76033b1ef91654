namespace Lumen;

/// <summary>
/// A renderer's materials with its property block written over them: one private copy per shared material, remade
/// when the shared material changes, so the shared materials stay untouched. A new block with at least the names of
/// the old one (a mask moving every frame) is written over the existing copies instead of making new ones.
/// </summary>
internal sealed class PropertyBlockMaterials
{
    private readonly MaterialPropertyBlock _block = new();
    private readonly Dictionary<Material, Entry> _copies = new(ReferenceEqualityComparer.Instance);
    private int _blockVersion;

    private readonly record struct Entry(int SharedVersion, int BlockVersion, Material Copy);

    public MaterialPropertyBlock Block => _block;

    public void Set(MaterialPropertyBlock source)
    {
        var keepsEveryName = true;
        foreach (var name in _block.Values.Keys)
        {
            if (!source.HasValue(name)) { keepsEveryName = false; break; }
        }
        _block.CopyFrom(source);
        _blockVersion++;
        // A name gone from the block must not linger in a copy: start those afresh.
        if (!keepsEveryName) _copies.Clear();
    }

    public Material For(Material shared)
    {
        if (_copies.TryGetValue(shared, out var e) && e.SharedVersion == shared.Version)
        {
            if (e.BlockVersion != _blockVersion)
            {
                _block.ApplyTo(e.Copy);
                _copies[shared] = e with { BlockVersion = _blockVersion };
            }
            return e.Copy;
        }
        var copy = new Material(shared);
        _block.ApplyTo(copy);
        // Shared materials come and go; keep only what was drawn lately rather than every material ever seen.
        if (_copies.Count > 16) _copies.Clear();
        _copies[shared] = new Entry(shared.Version, _blockVersion, copy);
        return copy;
    }
}
