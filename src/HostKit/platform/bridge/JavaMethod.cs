namespace HostKit.Platform;

/// <summary>A method resolved once on a class by name and JNI signature, for repeated raw calls.</summary>
public sealed class JavaMethod
{
    public JavaMethod(JavaClass owner, string name, string signature, object? handle = null)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(signature);
        Name = name;
        Signature = signature;
        Result = JavaSignature.ResultOf(signature);
        Handle = handle;
    }

    public JavaClass Owner { get; }

    public string Name { get; }

    /// <summary>JNI signature, e.g. "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
    public string Signature { get; }

    /// <summary>The result kind read from the signature.</summary>
    public JavaType Result { get; }

    public object? Handle { get; }

    public override string ToString() => $"{Owner.Name}.{Name}{Signature}";
}
