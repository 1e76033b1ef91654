namespace HostKit.Platform;

/// <summary>
/// The host's way into the Java side of the device (the Native SDK). Every operation runs on the main thread;
/// failures (class, field or method missing, a Java exception) are thrown as <see cref="JavaBridgeException"/>.
/// Method signatures of by-name calls are derived from the argument types and the expected result
/// (<see cref="JavaSignature.For"/>). On platforms without Java there is no bridge at all
/// (<see cref="PlatformContext.JavaBridge"/> is null), and every adapter call fails.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The class of the given full dotted name ("com.common.android.ads.AdsManager").</summary>
    JavaClass FindClass(string fullName);

    /// <summary>Reads a static object field (such as a manager's "instance"); null when the field holds null.</summary>
    JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName);

    /// <summary>The running Android activity, read anew on every call.</summary>
    JavaObject? GetCurrentActivity();

    /// <summary>Calls a static method by name. The result is boxed as <paramref name="result"/> says (null for void).</summary>
    object? CallStatic(JavaClass javaClass, string method, JavaType result, params JavaArg[] args);

    /// <summary>Calls an instance method by name. The result is boxed as <paramref name="result"/> says (null for void).</summary>
    object? Call(JavaObject target, string method, JavaType result, params JavaArg[] args);

    /// <summary>Constructs an object of the class with the constructor matching the argument types.</summary>
    JavaObject NewObject(string className, params JavaArg[] args);

    /// <summary>Resolves an instance method by name and exact JNI signature on <paramref name="javaClass"/>.</summary>
    JavaMethod GetMethod(JavaClass javaClass, string name, string signature);

    /// <summary>Calls a resolved method on <paramref name="target"/> with raw arguments; the result follows the method's signature.</summary>
    object? Invoke(JavaObject target, JavaMethod method, params JavaArg[] args);

    /// <summary>Lets go of a reference (called by <see cref="JavaObject.Dispose"/>).</summary>
    void Release(JavaObject reference);
}
