namespace HostKit.Platform;

/// <summary>Typed forms of the bridge calls: the host result type chooses the Java result type.</summary>
public static class JavaBridgeExtensions
{
    public static void CallVoid(this IJavaBridge bridge, JavaObject target, string method, params JavaArg[] args) =>
        bridge.Call(target, method, JavaType.Void, args);

    /// <summary>Calls an instance method whose Java result is boolean, int, long, float, String or an object.</summary>
    public static T Call<T>(this IJavaBridge bridge, JavaObject target, string method, params JavaArg[] args) =>
        Unbox<T>(bridge.Call(target, method, JavaSignature.ResultFor(typeof(T)), args), method);

    private static T Unbox<T>(object? value, string method)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new JavaBridgeException($"Java method '{method}' returned {value?.GetType().Name ?? "null"} where {typeof(T).Name} was expected");
    }
}
