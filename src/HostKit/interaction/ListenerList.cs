namespace HostKit.Interaction;

/// <summary>
/// A list of argument-less listeners, called in the order they were added. A listener added or removed while
/// the list is being invoked takes effect from the next invocation.
/// </summary>
public sealed class ListenerList
{
    private readonly CopyOnWriteListeners<Action> _listeners = new();

    /// <summary>Number of listeners.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void Add(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool Remove(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void Clear() => _listeners.Clear();

    /// <summary>Calls every listener in order.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.Items) listener();
    }
}
