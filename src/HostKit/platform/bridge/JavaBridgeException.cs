namespace HostKit.Platform;

/// <summary>A failure of the Java bridge or of the Java side: no bridge, class, field or method not found, a Java exception.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }

    public JavaBridgeException(string message, Exception inner) : base(message, inner) { }
}
