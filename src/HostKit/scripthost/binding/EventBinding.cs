/*
 * Lets events be subscribed and unsubscribed without a reflection call each time. Of finds or
 * builds the binding for an event, whose constructor compiles both accessors into delegates, and
 * Add and Remove run them. A static event ignores the target.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HostKit.ScriptHost.Binding;

/// <summary>The add and remove accessors of one host event, compiled once per event.</summary>
internal sealed class EventBinding
{
    private static readonly ConcurrentDictionary<EventInfo, EventBinding> Cache = new();

    private readonly Action<object?, Delegate> _add;
    private readonly Action<object?, Delegate> _remove;

    private EventBinding(EventInfo e)
    {
        // Must be assigned before the two Compile calls, because Compile reads
        // Event.EventHandlerType to cast the incoming delegate to the event's own type.
        Event = e;
        _add = Compile(e.GetAddMethod()!);
        _remove = Compile(e.GetRemoveMethod()!);
    }

    public EventInfo Event { get; }

    public static EventBinding Of(EventInfo e) => Cache.GetOrAdd(e, static e => new EventBinding(e));

    public void Add(object? target, Delegate d) => _add(target, d);

    public void Remove(object? target, Delegate d) => _remove(target, d);

    private Action<object?, Delegate> Compile(MethodInfo accessor)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var d = Expression.Parameter(typeof(Delegate), "d");
        var handler = Expression.Convert(d, Event.EventHandlerType!);
        var call = accessor.IsStatic ? Expression.Call(accessor, handler) : Expression.Call(Expression.Convert(o, accessor.DeclaringType!), accessor, handler);
        return Expression.Lambda<Action<object?, Delegate>>(call, o, d).Compile();
    }
}
