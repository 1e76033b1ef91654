using Lumen;

/// <summary>Which <see cref="IContentServices"/> the update managers of an engine use (the neutral ones until one is installed).</summary>
public static class ContentServices
{
    private sealed class Slot
    {
        public IContentServices Services = new NeutralContentServices();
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
