/*
 * Sends sessions, events, screens and user properties from the host to the Java analytics manager.
 * Callers use the shared object from getInstance, and an operation resolves the manager through
 * AndroidHelper before it makes a bridge call by method name. Plain arguments go straight across;
 * a parameter map is first rebuilt as a Java HashMap, whose handles are released here. The adapter
 * holds no session or event state.
 */
namespace HostKit.Platform;

/// <summary>Binds the Native SDK's analytics manager. Every call is fire and forget except <see cref="getDebugMode"/>.</summary>
public sealed class OrvAnalyticsAdapter
{
    private static readonly Lazy<OrvAnalyticsAdapter> Shared = new(() => new OrvAnalyticsAdapter());

    private static readonly string StartSessionMethod = "startSession";
    private static readonly string StartAllSessionsMethod = "startAllSessions";
    private static readonly string EndSessionMethod = "endSession";
    private static readonly string SendEventMethod = "sendEvent";
    private static readonly string SetSubAppNameMethod = "setSubAppName";
    private static readonly string SendEventByMapMethod = "sendEventByMap";
    private static readonly string SendScreenEventMethod = "sendScreenEvent";
    private static readonly string SetDebugModeMethod = "setDebugMode";
    private static readonly string GetDebugModeMethod = "getDebugMode";
    private static readonly string SetUserPropertiesMethod = "setUserProperties";

    internal const string HashMapClass = "java.util.HashMap";
    internal const string StringClass = "java.lang.String";
    /// <summary>
    /// The JNI form of HashMap.put after generic erasure: two Object parameters and an Object
    /// result. It has to match exactly, or the method lookup finds nothing.
    /// </summary>
    internal const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    private OrvAnalyticsAdapter() { }

    public static OrvAnalyticsAdapter getInstance() => Shared.Value;

    private static JavaObject Manager => AndroidHelper.getAnalyticsManagerAndroidObject();

    public void startSession(int type) => AndroidHelper.Bridge.CallVoid(Manager, StartSessionMethod, type);

    public void startAllSession() => AndroidHelper.Bridge.CallVoid(Manager, StartAllSessionsMethod);

    public void endSession() => AndroidHelper.Bridge.CallVoid(Manager, EndSessionMethod);

    public void sendEvent(string? action, string? label) => AndroidHelper.Bridge.CallVoid(Manager, SendEventMethod, action, label);

    /// <summary>
    /// Shares the Java name sendEvent with the two-string overload, so the argument list tells them
    /// apart: three strings and a 64-bit long here.
    /// </summary>
    public void sendEvent(string? category, string? action, string? label, long value) =>
        AndroidHelper.Bridge.CallVoid(Manager, SendEventMethod, category, action, label, value);

    public void sendSubAppName(string? name) => AndroidHelper.Bridge.CallVoid(Manager, SetSubAppNameMethod, name);

    /// <summary>
    /// Sends an event with a map of parameters: the entries are copied, in enumeration order, into a new
    /// <c>java.util.HashMap</c> of Java strings; the host map is not kept.
    /// </summary>
    public void sendEventByMap(string? eventName, IEnumerable<KeyValuePair<string, string>> map)
    {
        // Checked first, so a null map fails before the bridge is touched.
        ArgumentNullException.ThrowIfNull(map);
        // Resolved before the HashMap is made, so a missing manager fails without creating Java
        // objects.
        var manager = Manager;
        var bridge = AndroidHelper.Bridge;
        // The using declaration releases the map's handle when the method ends, also after an
        // exception.
        using var javaMap = bridge.NewObject(HashMapClass);
        // Looked up once and reused for the entries in the loop.
        var put = bridge.GetMethod(javaMap.Class, "put", PutSignature);
        foreach (var (key, value) in map)
        {
            // Declared outside the try so that the finally block can release whatever exists: if
            // creating v throws, k is still disposed.
            JavaObject? k = null, v = null;
            try
            {
                k = bridge.NewObject(StringClass, key);
                v = bridge.NewObject(StringClass, value);
                // Both strings are passed as java.lang.Object to fit the signature. put returns
                // the value it replaced: after ("level", "1"), putting ("level", "2") returns "1"
                // and leaves "2" in the map. That returned handle is released as well, so handles
                // do not pile up with the number of entries.
                var previous = bridge.Invoke(javaMap, put, JavaArg.Object(k, "java.lang.Object"), JavaArg.Object(v, "java.lang.Object"));
                (previous as JavaObject)?.Dispose();
            }
            finally
            {
                k?.Dispose();
                v?.Dispose();
            }
        }
        // Reached once the whole map has been copied; an exception in the loop means no event is
        // sent. An empty host map still sends the event, with an empty HashMap.
        bridge.CallVoid(manager, SendEventByMapMethod, eventName, javaMap);
    }

    public void sendScreen(string? screenName) => AndroidHelper.Bridge.CallVoid(Manager, SendScreenEventMethod, screenName);

    public void setDebugMode(bool debug) => AndroidHelper.Bridge.CallVoid(Manager, SetDebugModeMethod, debug);

    public bool getDebugMode() => AndroidHelper.Bridge.Call<bool>(Manager, GetDebugModeMethod);

    public void setUserProperty(string? property, string? name) => AndroidHelper.Bridge.CallVoid(Manager, SetUserPropertiesMethod, property, name);
}
