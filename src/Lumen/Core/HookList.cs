namespace Lumen;

/// <summary>
/// Behaviours that receive one per-frame hook, in registration order. Removal leaves a hole that is
/// compacted after the next pass, so hooks can enable, disable or destroy behaviours while the list runs;
/// behaviours added during a pass are first called in the next pass. A behaviour whose first-frame hook has not
/// run yet is passed over, so no update or late update ever comes before the first frame.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _running;

    public void Add(Behaviour b)
    {
        if (b.HookSlots[(int)kind] >= 0) return;
        if (_count == _items.Length)
        {
            if (_running == 0 && _holes > 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        b.HookSlots[(int)kind] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = b.HookSlots[(int)kind];
        if (slot < 0) return;
        _items[slot] = null;
        b.HookSlots[(int)kind] = -1;
        _holes++;
        // Holes are swept after the next pass, so destroying a whole scene of behaviours stays linear.
    }

    /// <summary>Calls this list's hook on each behaviour present when the pass began.</summary>
    public void Run()
    {
        var end = _count;
        _running++;
        try
        {
            // A hook may add behaviours (and so replace the array); those wait for the next pass anyway.
            var items = _items;
            for (var i = 0; i < end; i++)
            {
                // Behaviours lie scattered on the heap: asking for one a few places ahead hides most of the wait
                // for memory once there are more of them than the caches hold.
                if (i + PrefetchDistance < end) Prefetch.Object(items[i + PrefetchDistance]);
                var b = items[i];
                if (b is null || !b.Started) continue;
                try
                {
                    switch (kind)
                    {
                        case HookKind.Update: b.OnUpdate(); break;
                        case HookKind.LateUpdate: b.OnLateUpdate(); break;
                        default: b.OnFixedStep(); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{kind} on '{SafeName(b)}'"); }
            }
        }
        finally
        {
            _running--;
        }
        if (_running == 0 && _holes > 0) Compact();
    }

    private const int PrefetchDistance = 48;

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b.HookSlots[(int)kind] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.Name; } catch { return "?"; }
    }
}
