namespace Lumen;

/// <summary>
/// Behaviours that hear some rendering moments, in enabling order. Passes walk a snapshot that is remade only
/// after a change, so receivers can be enabled or disabled from inside a call without allocating per frame.
/// </summary>
internal sealed class ReceiverSet
{
    private readonly List<Behaviour> _items = [];
    private Behaviour[]? _snapshot;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        _items.Add(b);
        _snapshot = null;
    }

    public bool Remove(Behaviour b)
    {
        if (!_items.Remove(b)) return false;
        _snapshot = null;
        return true;
    }

    public Behaviour[] Snapshot => _snapshot ??= _items.ToArray();
}
