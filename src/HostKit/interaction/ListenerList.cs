/// <summary>
/// A list of argument-less listeners, called in the order they were added. A listener added or removed while
/// the list is being invoked takes effect from the next invocation.
/// </summary>
public sealed class ListenerList
{
    private Action[] _listeners = [];

    /// <summary>Number of listeners.</summary>
    public int Count => _listeners.Length;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool Remove(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return false;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
        return true;
    }

    /// <summary>Removes every listener.</summary>
    public void Clear() => _listeners = [];

    /// <summary>Calls every listener in order.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners) listener();
    }
}
