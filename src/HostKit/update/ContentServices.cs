using Lumen;

/// <summary>
/// Which <see cref="IContentServices"/> the update managers of an engine use: the plugin manager's facades unless
/// others are installed (tests install recording ones).
/// </summary>
public static class ContentServices
{
    private sealed class Slot
    {
        public IContentServices Services = new PluginContentServices();
    }

    public static IContentServices For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new Slot()).Services;
    }

    public static IContentServices Current => For(Engine.Current);

    public static void Install(Engine engine, IContentServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        engine.GetService(static _ => new Slot()).Services = services;
    }
}
