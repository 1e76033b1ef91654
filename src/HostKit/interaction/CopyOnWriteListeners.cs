namespace HostKit.Interaction;

/// <summary>
/// The listener storage of the host's event lists: an array replaced on every change, so an invocation walks the
/// array it started with and a listener added or removed meanwhile takes effect from the next invocation.
/// </summary>
internal sealed class CopyOnWriteListeners<T>
    where T : Delegate
{
    public T[] Items { get; private set; } = [];

    public int Count => Items.Length;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Items = [.. Items, listener];
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool Remove(T listener)
    {
        var i = Array.LastIndexOf(Items, listener);
        if (i < 0) return false;
        Items = [.. Items.AsSpan(0, i), .. Items.AsSpan(i + 1)];
        return true;
    }

    public void Clear() => Items = [];
}
