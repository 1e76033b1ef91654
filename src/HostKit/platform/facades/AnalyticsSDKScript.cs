namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's analytics; off iOS and Android every operation does nothing (debug mode reads true).</summary>
public sealed class AnalyticsSDKScript
{
    private static OrvAnalyticsAdapter Sdk => OrvAnalyticsAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    /// <summary>Starts the analytics services of the <see cref="AnalyticsType"/> bits.</summary>
    public void StartSession(int types) { if (OnDevice) Sdk.startSession(types); }

    public void StartAllSessions() { if (OnDevice) Sdk.startAllSession(); }

    public void EndSession() { if (OnDevice) Sdk.endSession(); }

    public void SendEvent(string action, string label) { if (OnDevice) Sdk.sendEvent(action, label); }

    public void SendEvent(string category, string action, string label, long value) { if (OnDevice) Sdk.sendEvent(category, action, label, value); }

    /// <summary>Sends an event with parameters; the entries are copied during the call, the map is not kept.</summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (OnDevice) Sdk.sendEventByMap(eventName, data);
    }

    public void SendScreenEvent(string screenName) { if (OnDevice) Sdk.sendScreen(screenName); }

    public void SendSubAppName(string name) { if (OnDevice) Sdk.sendSubAppName(name); }

    public void SetDebugMode(bool bIsDebug) { if (OnDevice) Sdk.setDebugMode(bIsDebug); }

    public bool GetDebugMode() => !OnDevice || Sdk.getDebugMode();

    public void SetUserProperty(string key, string value) { if (OnDevice) Sdk.setUserProperty(key, value); }
}
