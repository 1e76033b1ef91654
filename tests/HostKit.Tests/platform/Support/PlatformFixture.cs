using HostKit.Platform;
using Lumen;

namespace HostKit.Tests.Platform.Support;

/// <summary>An engine on a chosen platform with its folders in a temporary directory and a recording bridge installed.</summary>
public sealed class PlatformFixture : IDisposable
{
    public PlatformFixture(AppPlatform platform, bool withBridge = true)
    {
        Root = Directory.CreateTempSubdirectory("hostkit-platform-").FullName;
        Engine = new Engine();
        App = Lumen.Application.Install(Engine, ApplicationSettings.InFolder(Root, platform));
        App.ReachabilityProbe = () => Reachability;
        Context = PlatformContext.For(Engine);
        if (withBridge) Context.JavaBridge = Bridge;
    }

    public string Root { get; }

    public Engine Engine { get; }

    public Lumen.Application App { get; }

    public PlatformContext Context { get; }

    public RecordingJavaBridge Bridge { get; } = new();

    /// <summary>What the engine reports as internet reachability.</summary>
    public Reachability Reachability { get; set; } = Reachability.LocalAreaNetwork;

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
