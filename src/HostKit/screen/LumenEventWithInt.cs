using HostKit.Interaction;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// An event list whose listeners take one int: listeners added in code (<see cref="Add"/>) and stored ones
/// (<see cref="calls"/>: a scene object and a method name, reached by a by-name message with the value), which
/// templates write inline: {"calls": [{"target": {"ref": "Canvas/Button"}, "method": "OnIndex"}]}.
/// <see cref="Invoke"/> calls the stored ones first, then the others, each in the order they were added; a listener
/// added or removed during an invocation takes effect from the next one. A stored call without a target or method,
/// or whose target was destroyed, is skipped. An exception from a listener ends the invocation and reaches the caller.
/// </summary>
[TemplateInline]
public sealed class LumenEventWithInt
{
    private readonly CopyOnWriteListeners<Action<int>> _listeners = new();

    /// <summary>The stored listeners.</summary>
    public List<LumenEventCall> calls = [];

    /// <summary>Listeners added in code.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void Add(Action<int> listener) => _listeners.Add(listener);

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool Remove(Action<int> listener) => _listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; stored ones stay.</summary>
    public void Clear() => _listeners.Clear();

    /// <summary>Stores a listener: <paramref name="method"/> of the components of <paramref name="target"/>, called with the value.</summary>
    public void AddPersistentListener(SceneObject target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        calls.Add(new LumenEventCall { target = target, method = method });
    }

    public void Invoke(int value)
    {
        foreach (var call in calls.ToArray())
        {
            if (call?.target is { IsDestroyed: false } target && !string.IsNullOrEmpty(call.method)) target.SendMessage(call.method, value);
        }
        foreach (var listener in _listeners.Items) listener(value);
    }
}
