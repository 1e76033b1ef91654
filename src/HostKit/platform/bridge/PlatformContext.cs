using Lumen;

namespace HostKit.Platform;

/// <summary>
/// What the platform services of one engine run against: the Java bridge (none off Android), the screen size in
/// pixels, the local clock used for file names, and the Java manager handles cached by <c>AndroidHelper</c>.
/// One per engine, so tests never share a bridge or a cache; the app installs the bridge and the screen source at
/// start.
/// </summary>
public sealed class PlatformContext
{
    private readonly Dictionary<string, JavaObject> _managers = new(StringComparer.Ordinal);
    private readonly Engine _engine;
    private IJavaBridge? _bridge;

    private PlatformContext(Engine engine) => _engine = engine;

    public static PlatformContext For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new PlatformContext(e));
    }

    /// <summary>The context of <see cref="Engine.Current"/>.</summary>
    public static PlatformContext Current => For(Engine.Current);

    /// <summary>The device's Java bridge; null where there is none (desktop, editor).</summary>
    public IJavaBridge? JavaBridge
    {
        get => _bridge;
        set
        {
            // Handles belong to the bridge that made them.
            if (!ReferenceEquals(_bridge, value)) _managers.Clear();
            _bridge = value;
        }
    }

    /// <summary>Width and height of the screen in pixels (the app points it at its window).</summary>
    public Func<(int Width, int Height)> ScreenSize { get; set; } = static () => (0, 0);

    /// <summary>Local wall-clock time of the device (picture file names, the server time's fallback, list stamps).</summary>
#pragma warning disable RS0030 // the device's local clock is read here and only here, so that tests can set it
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>The bridge, or a failure saying why there is none.</summary>
    public IJavaBridge RequireBridge()
    {
        if (_bridge is { } bridge) return bridge;
        throw new JavaBridgeException($"no Java bridge on {Lumen.Application.For(_engine).Platform}");
    }

    internal JavaObject? CachedManager(string className) => _managers.GetValueOrDefault(className);

    internal void CacheManager(string className, JavaObject handle) => _managers[className] = handle;
}
