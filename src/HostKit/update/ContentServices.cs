using Lumen;

namespace HostKit.Update;

/// <summary>
/// Which <see cref="IContentServices"/> the update managers of an engine use: <see cref="Default"/> (the plugin
/// manager's facades in the app) unless others are installed (tests install recording ones).
/// </summary>
public static class ContentServices
{
    private sealed class Slot
    {
        public IContentServices Services = Default();
    }

    /// <summary>What an engine without installed services gets: the neutral answers until the app's top names its own (the plugin manager's facades).</summary>
    public static Func<IContentServices> Default { get; set; } = static () => new NeutralContentServices();

    public static IContentServices For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new Slot()).Services;
    }

    public static void Install(Engine engine, IContentServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        engine.GetService(static _ => new Slot()).Services = services;
    }
}
