using Lumen;

/// <summary>
/// An event list whose listeners take one int: listeners added in code (<see cref="AddListener"/>) and stored ones
/// that name a scene object and a method (<see cref="AddPersistentListener"/>), which are reached by a by-name message
/// with the value. <see cref="Invoke"/> calls the stored ones first, then the others, each in the order they were
/// added; a listener added or removed during an invocation takes effect from the next one. An exception from a
/// listener ends the invocation and reaches the caller.
/// </summary>
public sealed class LumenEventWithInt
{
    private Action<int>[] _listeners = [];
    private (SceneObject Target, string Method)[] _persistent = [];

    /// <summary>Listeners added in code.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Stored listeners (object and method name).</summary>
    public int PersistentListenerCount => _persistent.Length;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void AddListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool RemoveListener(Action<int> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return false;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
        return true;
    }

    /// <summary>Removes the listeners added in code; stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>A stored listener: <paramref name="method"/> of the components of <paramref name="target"/>, called with the value.</summary>
    public void AddPersistentListener(SceneObject target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _persistent = [.. _persistent, (target, method)];
    }

    public void Invoke(int value)
    {
        foreach (var (target, method) in _persistent)
        {
            // A stored target that has been destroyed since is skipped, as a missing object would be.
            if (!target.IsDestroyed) target.SendMessage(method, value);
        }
        foreach (var listener in _listeners) listener(value);
    }
}
