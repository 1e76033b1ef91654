using System.Runtime.CompilerServices;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.ScriptHost;
using HostKit.Update;

namespace HostKit.Boot;

/// <summary>
/// Where the app's top plugs itself into the layers below, once, when the host is loaded: the script host gets the
/// list of script classes and tells the update manager how the main package started, the update managers reach the
/// device through the plugin manager's facades, and the configuration asks the internal SDK whether it runs in test
/// mode. The lower layers only declare what they need (<see cref="ScriptHostWiring"/>,
/// <see cref="ContentServices.Default"/>, <see cref="AppConst.NativeTestModeProvider"/>) and never name the top.
/// </summary>
internal static class HostWiring
{
#pragma warning disable CA2255 // the host is one assembly whose top must be in place before any engine of it runs, in the app and in every test alike
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect()
    {
        ScriptHostWiring.Default = HostTypes.Wiring;
        ContentServices.Default = static () => new PluginContentServices();
        AppConst.DefaultNativeTestMode = static () => Lumen.Engine.CurrentOrNull is { IsDisposed: false } && PluginManager.Instance.internalSDk.isTestMode();
    }
}
