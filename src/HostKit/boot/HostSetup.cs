using HostKit.Foundation;
using HostKit.Screen;
using HostKit.Update;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// The host-side wiring of an engine, shared by the desktop app and the tests that boot like it: component types
/// (the engine's, the host's and any further assemblies), the asset loaders of the presentation kinds, the engine
/// switches bound to the sound and input systems, the drawing of the UI and the content endpoints.
/// </summary>
public static class HostSetup
{
    /// <summary>
    /// Wires <paramref name="engine"/> for the host. Call after <see cref="Application.Install"/> and before the first
    /// scene loads; <paramref name="endpoints"/> null keeps the defaults (a local content server).
    /// </summary>
    public static void Configure(Engine engine, ContentEndpoints? endpoints = null, params System.Reflection.Assembly[] moreComponentAssemblies)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.ComponentTypes.RegisterAssembly(typeof(Engine).Assembly);
        HostTypes.RegisterComponents(engine.ComponentTypes);
        foreach (var a in moreComponentAssemblies ?? []) engine.ComponentTypes.RegisterAssembly(a);
        PresentationLoaders.Register(AssetLoaderRegistry.For(engine));
        EffectsSetup.Register(engine);
        UIRenderer.Attach(engine);
        var switches = EngineSwitches.For(engine);
        switches.BindAudioPause(p => AudioSystem.Of(engine).Paused = p);
        switches.BindMultiTouch(m => InputSystem.For(engine).MultiTouchEnabled = m);
        if (endpoints is not null) ContentEndpoints.Install(engine, endpoints);
    }
}
