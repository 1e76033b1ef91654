using Lumen;

namespace HostKit.Platform;

/// <summary>
/// How the Native SDK's messages enter the host: a bridge (on any thread) hands over the receiver's scene-object
/// name, the method name and the one string argument; the message is queued on the engine and delivered on the main
/// thread at the start of the next frame, by name, to every component of the first active object of that name.
/// </summary>
public static class NativeMessages
{
    /// <summary>Queues a native message for the main thread. Safe from any thread.</summary>
    public static void Post(Engine engine, string receiver, string method, string? payload)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(receiver);
        ArgumentException.ThrowIfNullOrEmpty(method);
        engine.Post(() => Deliver(engine, receiver, method, payload));
    }

    /// <summary>Delivers a native message now (main thread only); false when no object or method received it.</summary>
    public static bool Deliver(Engine engine, string receiver, string method, string? payload)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var target = engine.FindActiveObject(receiver);
        if (target is null)
        {
            Log.Warning($"[NativeMessages] no scene object '{receiver}' active for the message '{method}'");
            return false;
        }
        if (target.SendMessage(method, payload ?? "")) return true;
        Log.Warning($"[NativeMessages] '{receiver}' has no method '{method}'");
        return false;
    }
}
