using HostKit.Foundation;
using HostKit.ScriptHost;
using Lumen;

namespace HostKit.App;

/// <summary>
/// What <c>--dev</c> turns on, for content authors: the shortest launch and switch delays, the debug lines, script
/// errors on the <see cref="DevOverlay"/> instead of a silent return to the menu, the Lua console, and the live reload
/// from a loopback content server. A normal run has none of it.
/// </summary>
public static class DevRun
{
    public static void Enable(Engine engine, AppSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        LaunchTimings.Use(engine, LaunchTimings.Development);
        DebugLines.For(engine).Visible = true;
        var overlay = DevOverlay.For(engine);
        ScriptErrors.For(engine).Raised += overlay.ShowScriptError;
        LuaConsole.Install(engine);
        LiveReload.Start(engine, settings.Endpoints.PrimaryStorageUrl, overlay);
        Log.Info("[HostKitApp] development run: shortest launch delays, debug lines, script errors on screen, console on the ` key");
    }
}
