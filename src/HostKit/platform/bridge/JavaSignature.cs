/*
 * Translates between the bridge's value kinds and JNI's text notation, keeping no state. For joins
 * the descriptors of a call's arguments and result, while ResultFor picks the result kind that the
 * generic Call passes to the bridge. In the other direction, ResultOf reads the kind back from a
 * finished signature, as the JavaMethod constructor does. Kinds without a mapping end in an
 * exception.
 */
namespace HostKit.Platform;

/// <summary>JNI type descriptors and method signatures derived from argument and result types.</summary>
public static class JavaSignature
{
    /// <summary>
    /// Only Object uses className; a null or empty name falls back to java.lang.Object.
    /// </summary>
    public static string Descriptor(JavaType type, string? className = null) => type switch
    {
        JavaType.Void => "V",
        JavaType.Boolean => "Z",
        JavaType.Int => "I",
        JavaType.Long => "J",
        JavaType.Float => "F",
        JavaType.String => "Ljava/lang/String;",
        JavaType.Object => "L" + (string.IsNullOrEmpty(className) ? "java.lang.Object" : className).Replace('.', '/') + ";",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown Java type"),
    };

    public static string Descriptor(JavaArg arg) => Descriptor(arg.Type, arg.ClassName);

    /// <summary>"(" + argument descriptors + ")" + result descriptor, e.g. "(ILjava/lang/String;)Z".</summary>
    public static string For(JavaType result, ReadOnlySpan<JavaArg> args, string? resultClass = null)
    {
        var sb = new System.Text.StringBuilder("(");
        foreach (var a in args)
        {
            // Descriptor accepts Void, so without this check a V would land between the
            // parentheses, where JNI does not allow it.
            if (a.Type == JavaType.Void) throw new ArgumentException("void is no argument type", nameof(args));
            sb.Append(Descriptor(a));
        }
        // JNI matches return types exactly, so an Object result of another class than
        // java.lang.Object needs resultClass.
        return sb.Append(')').Append(Descriptor(result, resultClass)).ToString();
    }

    /// <summary>The result kind of a JNI signature (anything but a string reference counts as an object).</summary>
    public static JavaType ResultOf(string signature)
    {
        ArgumentException.ThrowIfNullOrEmpty(signature);
        var close = signature.LastIndexOf(')');
        // For "(I)Z" close is 2 and the length 4, leaving "Z"; "(I)" is rejected because nothing
        // follows the parenthesis.
        if (!signature.StartsWith('(') || close < 0 || close == signature.Length - 1)
            throw new FormatException($"'{signature}' is not a JNI method signature");
        var r = signature[(close + 1)..];
        // The String arm must stay ahead of the general L arm, which also matches it and would
        // give Object.
        return r switch
        {
            "V" => JavaType.Void,
            "Z" => JavaType.Boolean,
            "I" => JavaType.Int,
            "J" => JavaType.Long,
            "F" => JavaType.Float,
            "Ljava/lang/String;" => JavaType.String,
            _ when r.StartsWith('L') && r.EndsWith(';') => JavaType.Object,
            _ when r.StartsWith('[') => JavaType.Object,
            _ => throw new FormatException($"result type '{r}' of '{signature}' is not supported by the bridge"),
        };
    }

    /// <summary>The Java result kind for a host result type.</summary>
    public static JavaType ResultFor(Type hostType) =>
        hostType == typeof(bool) ? JavaType.Boolean
        : hostType == typeof(int) ? JavaType.Int
        : hostType == typeof(long) ? JavaType.Long
        : hostType == typeof(float) ? JavaType.Float
        : hostType == typeof(string) ? JavaType.String
        : hostType == typeof(JavaObject) ? JavaType.Object
        : throw new ArgumentException($"'{hostType.Name}' cannot be a Java result (bool, int, long, float, string or JavaObject)", nameof(hostType));
}
