namespace HostKit.Platform;

/// <summary>
/// One argument for a Java call: the value together with its Java type, so that a null string still travels as a
/// null <c>java.lang.String</c> and the bridge can derive the method signature from the arguments alone.
/// Host values convert implicitly: bool → boolean, int → int, long → long, float → float, string → String,
/// <see cref="JavaObject"/> → an object of its class.
/// </summary>
public readonly record struct JavaArg
{
    private JavaArg(JavaType type, object? value, string? className)
    {
        Type = type;
        Value = value;
        ClassName = className;
    }

    public JavaType Type { get; }

    /// <summary>The boxed host value (bool, int, long, float, string or <see cref="JavaObject"/>), or null.</summary>
    public object? Value { get; }

    /// <summary>For <see cref="JavaType.Object"/>: the dotted class name used in the signature.</summary>
    public string? ClassName { get; }

    public static JavaArg Boolean(bool value) => new(JavaType.Boolean, value, null);

    public static JavaArg Int(int value) => new(JavaType.Int, value, null);

    public static JavaArg Long(long value) => new(JavaType.Long, value, null);

    public static JavaArg Float(float value) => new(JavaType.Float, value, null);

    public static JavaArg String(string? value) => new(JavaType.String, value, null);

    /// <summary>An object argument typed by its own class ("java.util.HashMap" gives "Ljava/util/HashMap;").</summary>
    public static JavaArg Object(JavaObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(JavaType.Object, value, value.Class.Name);
    }

    /// <summary>An object argument declared as <paramref name="className"/> (null allowed as a null reference).</summary>
    public static JavaArg Object(JavaObject? value, string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return new(JavaType.Object, value, className);
    }

    public static implicit operator JavaArg(bool value) => Boolean(value);

    public static implicit operator JavaArg(int value) => Int(value);

    public static implicit operator JavaArg(long value) => Long(value);

    public static implicit operator JavaArg(float value) => Float(value);

    public static implicit operator JavaArg(string? value) => String(value);

    public static implicit operator JavaArg(JavaObject value) => Object(value);

    public override string ToString() => $"{JavaSignature.Descriptor(this)} {Value ?? "null"}";
}
