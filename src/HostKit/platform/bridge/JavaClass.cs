namespace HostKit.Platform;

/// <summary>A Java class found through a bridge. <see cref="Handle"/> is the bridge's own reference.</summary>
public sealed class JavaClass
{
    public JavaClass(string name, object? handle = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Handle = handle;
    }

    /// <summary>Full dotted name, e.g. "java.util.HashMap".</summary>
    public string Name { get; }

    public object? Handle { get; }

    public override string ToString() => Name;
}
