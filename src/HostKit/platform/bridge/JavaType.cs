namespace HostKit.Platform;

/// <summary>The Java value kinds that cross the bridge, as arguments or results.</summary>
public enum JavaType
{
    Void,
    Boolean,
    Int,
    Long,
    Float,
    String,

    /// <summary>Any other object reference; its class name is carried by the argument.</summary>
    Object,
}
