/*
 * Implements IJavaBridge in memory, so tests can script what Java returns and inspect what the
 * host asked for. Lookups, constructions and calls are appended to one ordered list; instance and
 * static calls then meet in Dispatch, which consults the answer table. Maps and strings get real
 * content as their handles, so the raw GetMethod and Invoke path can fill a HashMap that a test
 * reads back. Failures surface as JavaBridgeException with Java-style messages.
 */
using HostKit.Platform;

namespace HostKit.Tests.Platform.Support;

/// <summary>One call that reached the bridge.</summary>
public sealed record JavaCall(string Kind, string ClassName, string Method, string Signature, object?[] Values, JavaType[] Types)
{
    /// <summary>
    /// Null values are spelled out because string.Join would print them as nothing.
    /// </summary>
    public override string ToString() => $"{Kind} {ClassName}.{Method}{Signature} [{string.Join(", ", Values.Select(v => v ?? "null"))}]";
}

/// <summary>
/// Stands in for the device's Java side: it records every call (class, method, signature, argument values and
/// types) and answers from a table. Known classes are the Native SDK's managers, the activity class and the two
/// Java classes the analytics map needs; any other class is "not found", as on a device without it. A method with
/// a result and no answer fails, so a test states every value it relies on.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public const string ActivityClass = "com.lumen.player.LumenActivity";

    /// <summary>
    /// The key has no signature, so overloads of a method share one answer.
    /// </summary>
    private readonly Dictionary<(string Class, string Method), Func<object?[], object?>> _answers = [];
    /// <summary>
    /// Shared by field values, the activity and plain objects, so their handles stay distinct
    /// within one bridge; the first is #1.
    /// </summary>
    private int _next;

    public RecordingJavaBridge()
    {
        foreach (var c in new[]
                 {
                     AndroidHelper._internalPkgName, AndroidHelper._adsManagerPkgName, AndroidHelper._analyticsManagerPkgName,
                     AndroidHelper._permissionMangerPkgName, AndroidHelper._moregameMangerPkgName, AndroidHelper._sdkUtilsPkgName,
                     "java.util.HashMap", "java.lang.String", ActivityClass,
                 })
        {
            KnownClasses.Add(c);
        }
    }

    /// <summary>
    /// Tests may add or remove names here to change which classes FindClass and NewObject accept.
    /// </summary>
    public HashSet<string> KnownClasses { get; } = [];

    public List<JavaCall> Calls { get; } = [];

    /// <summary>Objects released so far.</summary>
    public List<JavaObject> Released { get; } = [];

    /// <summary>Every Java string constructed (to check they were all released).</summary>
    public List<JavaObject> CreatedStrings { get; } = [];

    /// <summary>
    /// When false, GetCurrentActivity still records its call but returns null.
    /// </summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Instance and static calls by name only (no lookups, constructions or raw calls).</summary>
    public IEnumerable<JavaCall> MethodCalls => Calls.Where(c => c.Kind is "call" or "static");

    public RecordingJavaBridge Answer(string className, string method, object? value) => Answer(className, method, _ => value);

    public RecordingJavaBridge Answer(string className, string method, Func<object?[], object?> answer)
    {
        // A later answer for the same class and method replaces the earlier one.
        _answers[(className, method)] = answer;
        return this;
    }

    public JavaClass FindClass(string fullName)
    {
        // Recorded before the check, so a failed lookup also appears in Calls.
        Calls.Add(new JavaCall("class", fullName, "", "", [], []));
        if (!KnownClasses.Contains(fullName)) throw new JavaBridgeException($"java.lang.ClassNotFoundException: {fullName}");
        return new JavaClass(fullName, fullName);
    }

    public JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName)
    {
        Calls.Add(new JavaCall("field", javaClass.Name, fieldName, "", [], []));
        return new JavaObject(this, javaClass, $"{javaClass.Name}.{fieldName}#{++_next}");
    }

    public JavaObject? GetCurrentActivity()
    {
        Calls.Add(new JavaCall("activity", ActivityClass, "currentActivity", "", [], []));
        return HasActivity ? new JavaObject(this, new JavaClass(ActivityClass), "activity#" + ++_next) : null;
    }

    public object? CallStatic(JavaClass javaClass, string method, JavaType result, params JavaArg[] args) =>
        Dispatch("static", javaClass.Name, method, JavaSignature.For(result, args), result, args);

    public object? Call(JavaObject target, string method, JavaType result, params JavaArg[] args)
    {
        // This check comes before Dispatch, so a call on a released target throws without being
        // recorded; Invoke records first and then throws.
        if (target.IsReleased) throw new JavaBridgeException($"call on a released reference {target}");
        return Dispatch("call", target.Class.Name, method, JavaSignature.For(result, args), result, args);
    }

    public JavaObject NewObject(string className, params JavaArg[] args)
    {
        // Constructors carry a void result in their JNI signature, hence JavaType.Void.
        Calls.Add(Record("new", className, "<init>", JavaSignature.For(JavaType.Void, args), args));
        if (!KnownClasses.Contains(className)) throw new JavaBridgeException($"java.lang.ClassNotFoundException: {className}");
        var cls = new JavaClass(className, className);
        // The handle is a list of pairs rather than a dictionary, so a test can also check the
        // order of the entries.
        if (className == "java.util.HashMap") return new JavaObject(this, cls, new List<KeyValuePair<string, string>>());
        if (className == "java.lang.String")
        {
            // Only a single argument becomes the text; with none, or more than one, Text is null.
            var s = new JavaObject(this, cls, new JavaStringValue(args.Length == 1 ? (string?)args[0].Value : null));
            CreatedStrings.Add(s);
            return s;
        }
        return new JavaObject(this, cls, className + "#" + ++_next);
    }

    /// <summary>
    /// Does not check that the method exists; an unsupported one fails only when Invoke is called
    /// with it.
    /// </summary>
    public JavaMethod GetMethod(JavaClass javaClass, string name, string signature)
    {
        Calls.Add(new JavaCall("method", javaClass.Name, name, signature, [], []));
        return new JavaMethod(javaClass, name, signature, name + signature);
    }

    public object? Invoke(JavaObject target, JavaMethod method, params JavaArg[] args)
    {
        Calls.Add(Record("invoke", target.Class.Name, method.Name, method.Signature, args));
        if (target.IsReleased) throw new JavaBridgeException($"call on a released reference {target}");
        // HashMap.put is the one raw call supported; whatever else arrives here ends in the
        // NoSuchMethodError below.
        if (target.Handle is List<KeyValuePair<string, string>> map && method.Name == "put")
        {
            foreach (var a in args)
            {
                // Catches a host that releases its key or value string before the put that uses
                // it.
                if (a.Value is JavaObject { IsReleased: true }) throw new JavaBridgeException("argument reference already released");
            }
            var key = ((JavaStringValue)((JavaObject)args[0].Value!).Handle!).Text!;
            var value = ((JavaStringValue)((JavaObject)args[1].Value!).Handle!).Text!;
            // An existing key keeps its position and takes the new value: putting a=1, b=2, a=3
            // leaves a=3, b=2. The result is null even then.
            var at = map.FindIndex(p => p.Key == key);
            if (at >= 0) map[at] = new(key, value);
            else map.Add(new(key, value));
            return null;
        }
        throw new JavaBridgeException($"java.lang.NoSuchMethodError: {method}");
    }

    /// <summary>
    /// Only notes the release; an object passed twice is listed twice.
    /// </summary>
    public void Release(JavaObject reference) => Released.Add(reference);

    private object? Dispatch(string kind, string className, string method, string signature, JavaType result, JavaArg[] args)
    {
        Calls.Add(Record(kind, className, method, signature, args));
        // The table is consulted before the void default, so a void method can be given an answer
        // too, for example one that counts or throws.
        if (_answers.TryGetValue((className, method), out var answer)) return answer(args.Select(a => a.Value).ToArray());
        if (result == JavaType.Void) return null;
        throw new JavaBridgeException($"java.lang.NoSuchMethodError: no answer scripted for {className}.{method}{signature}");
    }

    /// <summary>
    /// Splits the arguments into two parallel arrays, so Values[i] and Types[i] describe the same
    /// argument.
    /// </summary>
    private static JavaCall Record(string kind, string className, string method, string signature, JavaArg[] args) =>
        new(kind, className, method, signature, args.Select(a => a.Value).ToArray(), args.Select(a => a.Type).ToArray());

    /// <summary>The content of a constructed java.lang.String.</summary>
    public sealed record JavaStringValue(string? Text);
}
