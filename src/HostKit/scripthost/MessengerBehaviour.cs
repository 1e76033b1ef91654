using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// A private publish/subscribe table of one scene object: listeners register under an event name and dispatching the
/// name calls them in registration order. All listeners of one name share one signature (no argument, or one, two or
/// three typed arguments); scripts use the forms without arguments. A dispatch calls the listeners registered when it
/// began, whatever they add or remove meanwhile.
/// </summary>
public sealed class MessengerBehaviour : Behaviour
{
    /// <summary>Event name → the combined listener; a name is present exactly while it has a listener.</summary>
    private Dictionary<string, Delegate> eventTable = new(StringComparer.Ordinal);

    public void AddListener(string eventType, Action handler) => Add(eventType, handler);

    public void AddListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);

    public void AddListener<T1, T2>(string eventType, Action<T1, T2> handler) => Add(eventType, handler);

    public void AddListener<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler) => Add(eventType, handler);

    public void RemoveListener(string eventType, Action handler) => Remove(eventType, handler);

    public void RemoveListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);

    public void RemoveListener<T1, T2>(string eventType, Action<T1, T2> handler) => Remove(eventType, handler);

    public void RemoveListener<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler) => Remove(eventType, handler);

    public void DispatchEvent(string eventType)
    {
        if (Listeners<Action>(eventType) is { } a) a();
    }

    public void DispatchEvent<T>(string eventType, T arg1)
    {
        if (Listeners<Action<T>>(eventType) is { } a) a(arg1);
    }

    public void DispatchEvent<T1, T2>(string eventType, T1 arg1, T2 arg2)
    {
        if (Listeners<Action<T1, T2>>(eventType) is { } a) a(arg1, arg2);
    }

    public void DispatchEvent<T1, T2, T3>(string eventType, T1 arg1, T2 arg2, T3 arg3)
    {
        if (Listeners<Action<T1, T2, T3>>(eventType) is { } a) a(arg1, arg2, arg3);
    }

    /// <summary>Forgets every listener of every name (also when the component is destroyed).</summary>
    public void RemoveAllListeners() => eventTable = new Dictionary<string, Delegate>(StringComparer.Ordinal);

    public bool HasEventListener(string eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        return eventTable.ContainsKey(eventType);
    }

    protected override void OnDestroyed() => RemoveAllListeners();

    private void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (eventTable.TryGetValue(eventType, out var current) && current.GetType() != handler.GetType())
        {
            throw new MessengerException(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being added has type {handler.GetType().Name}");
        }
        eventTable[eventType] = Delegate.Combine(current, handler)!;
    }

    private void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventTable.TryGetValue(eventType, out var current)) return;
        if (current is null)
        {
            throw new MessengerException($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        }
        if (current.GetType() != handler.GetType())
        {
            throw new MessengerException(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being removed has type {handler.GetType().Name}");
        }
        var left = Delegate.Remove(current, handler);
        if (left is null) eventTable.Remove(eventType);
        else eventTable[eventType] = left;
    }

    private T? Listeners<T>(string eventType) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!eventTable.TryGetValue(eventType, out var current)) return null;
        // Exactly the dispatch's signature: a listener taking object does not hear a dispatch with a string.
        return current.GetType() == typeof(T) ? (T)current : throw new MessengerException(eventType);
    }
}
