using HostKit.Foundation;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>What the launch and loading pages do to the script host: close a running one, start a fresh one.</summary>
internal static class ScriptHostControl
{
    /// <summary>Closes the running script host and destroys its scene object; false when none was running.</summary>
    public static bool CloseRunning(Engine engine)
    {
        if (ManagerSingleton.Find<LuaManager>(engine) is not { } host) return false;
        host.Close();
        host.SceneObject.Destroy();
        return true;
    }

    /// <summary>Starts a script host on a new scene object (the host's own first use).</summary>
    public static void StartNew(Engine engine)
    {
        engine.MakeCurrent();
        _ = LuaManager.Instance;
    }
}
