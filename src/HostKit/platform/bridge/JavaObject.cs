namespace HostKit.Platform;

/// <summary>
/// A reference to a Java object held by host code. Disposing it tells the bridge that the host no longer needs
/// the reference (the Java side may then collect the object); a handle that is kept for the life of the process
/// is simply never disposed.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly IJavaBridge _bridge;
    private int _released;

    public JavaObject(IJavaBridge bridge, JavaClass javaClass, object? handle)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        Class = javaClass ?? throw new ArgumentNullException(nameof(javaClass));
        Handle = handle;
    }

    public JavaClass Class { get; }

    /// <summary>The bridge's own reference to the object.</summary>
    public object? Handle { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        _bridge.Release(this);
    }

    public override string ToString() => $"{Class.Name}@{Handle}";
}
