/// <summary>
/// An event list whose listeners take one int, for components that hand a number to whatever the scene wires up
/// (the more-games button's tapped icon index). Listeners run in the order they were added; one added or removed
/// while the list runs takes effect from the next run. An exception of a listener ends the run.
/// </summary>
public sealed class LumenEventWithInt
{
    // A delegate is immutable, so a run works on the list as it was when the run began.
    private Action<int>? _listeners;

    /// <summary>Number of listeners.</summary>
    public int Count => _listeners?.GetInvocationList().Length ?? 0;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void Add(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool Remove(Action<int> listener)
    {
        var before = Count;
        _listeners -= listener;
        return Count < before;
    }

    /// <summary>Removes every listener.</summary>
    public void Clear() => _listeners = null;

    /// <summary>Calls every listener with <paramref name="value"/>, in order.</summary>
    public void Invoke(int value) => _listeners?.Invoke(value);
}
