using System.Collections.Concurrent;
using System.Reflection;
using HostKit.Platform;

namespace HostKit.Boot;

/// <summary>Clearing and listing event handlers of host objects, analytics events from scripts, the interstitial switch.</summary>
/// <remarks>
/// Events are found by name on the object's class and its base classes, public or not, per instance or
/// class-wide (static). Their handlers are read from the delegate field that a field-like event keeps under its own
/// name, and removed through the event's remove accessor, so the event's own add/remove rules stay in force. An
/// event with hand-written accessors keeps no such field: it is reported as having no handlers. Passing a
/// <see cref="Type"/> addresses that class's static events.
/// </remarks>
public static partial class Util
{
    private const BindingFlags AnyMember = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), EventAccess?> EventCache = new();

    [ThreadStatic]
    private static Dictionary<string, string>? _map;

    /// <summary>Clears every event that the class of <paramref name="obj"/> declares.</summary>
    public static void ClearAllEvents(object? obj)
    {
        if (obj is null) return;
        var type = obj as Type ?? obj.GetType();
        foreach (var ev in type.GetEvents(AnyMember)) ClearEvents(obj, ev.Name);
    }

    /// <summary>Removes every handler currently on the event <paramref name="eventName"/> of <paramref name="obj"/>.</summary>
    public static void ClearEvents(object? obj, string eventName)
    {
        if (obj is null) return;
        var handlers = GetObjectEventList(obj, eventName);
        if (handlers is null) return;
        var access = FindEvent(obj, eventName)!;
        var remove = access.Event.GetRemoveMethod(nonPublic: true)!;
        var target = access.IsStatic ? null : obj;
        foreach (var h in handlers) remove.Invoke(target, [h]);
    }

    /// <summary>The handlers on the event, in call order; none when there is no such event or it has no handlers.</summary>
    public static Delegate[]? GetObjectEventList(object? obj, string eventName)
    {
        if (obj is null) return null;
        var access = FindEvent(obj, eventName);
        if (access is null) return null;
        var value = (Delegate?)access.Field.GetValue(access.IsStatic ? null : obj);
        return value?.GetInvocationList();
    }

    /// <summary>
    /// Sends an analytics event from scripts: without a table as the action/label form with an empty label, else
    /// with the table's pairs as parameters. The pairs go through one reused map that the analytics facade copies
    /// during the call.
    /// </summary>
    public static void SendEventMap(string eventName, IEnumerable<KeyValuePair<string, string>>? table)
    {
        var analytics = PluginManager.Instance.analyticsPlugin;
        if (table is null)
        {
            analytics.SendEvent(eventName, "");
            return;
        }
        var map = _map ??= new Dictionary<string, string>(StringComparer.Ordinal);
        map.Clear();
        foreach (var (key, value) in table) map[key] = value;
        analytics.SendEvent(eventName, map);
    }

    /// <summary>On Android, tells the Native SDK whether it may show interstitials on its own; elsewhere nothing.</summary>
    public static void SendCanShowInterstitialAd(bool b)
    {
        if (!IsAndroid()) return;
        AndroidHelper.CallOnActivity("setCanShowAd", b);
    }

    private static EventAccess? FindEvent(object obj, string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var type = obj as Type;
        var access = EventCache.GetOrAdd((type ?? obj.GetType(), eventName), static key => ResolveEvent(key.Item1, key.Item2));
        // A Type stands for its class-wide events only.
        return type is not null && access is { IsStatic: false } ? null : access;
    }

    private static EventAccess? ResolveEvent(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var ev = t.GetEvent(name, AnyMember);
            if (ev is null) continue;
            var field = t.GetField(name, AnyMember);
            if (field is null || !typeof(Delegate).IsAssignableFrom(field.FieldType)) return null;
            return new EventAccess(ev, field, field.IsStatic);
        }
        return null;
    }

    private sealed record EventAccess(EventInfo Event, FieldInfo Field, bool IsStatic);
}
