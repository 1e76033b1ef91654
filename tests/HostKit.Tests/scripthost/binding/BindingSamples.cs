/*
 * Supplies the host types that scripts in the binding tests call, construct and subscribe to. Host
 * covers parameter and return conversions, overloads, optional and out parameters and failing
 * calls, while Widget and its subclasses cover instance members, delegates and events. Many
 * members return their argument unchanged, so a test sees only what the conversion did. Host and
 * Registry hold static state that outlives a single test, so a test that changes it must restore
 * or reset it.
 */
using System.Numerics;
using HostKit.ScriptHost.Binding;
using Lumen;

// Fields of these samples are assigned by scripts through the binding, which the compiler cannot see.
#pragma warning disable CS0649

namespace HostKit.Tests.Binding;

/// <summary>Host types declared to the binding in these tests.</summary>
internal static class Host
{
    public const int Answer = 42;
    public static string Label { get; set; } = "host";

    public static int Add(int a, int b) => a + b;
    public static int OnlyInt(int v) => v;
    public static long Wide(long v) => v;
    public static double Half(double v) => v / 2;
    public static float Single(float v) => v;
    public static byte Small(byte v) => v;
    public static bool Not(bool v) => !v;
    public static string Echo(string s) => s;
    public static string? EchoNull(string? s) => s;
    public static int Length(byte[] data) => data.Length;
    /// <summary>
    /// Element i is i * 50, so Bytes(4) holds 0, 50, 100 and 150; values fit a byte up to n = 6.
    /// </summary>
    public static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 50)).ToArray();
    public static Vector2 V2(Vector2 v) => v;
    public static Vector3 V3(Vector3 v) => v;
    public static Vector4 V4(Vector4 v) => v;
    public static Quaternion Q(Quaternion q) => q;
    public static Matrix4x4 M(Matrix4x4 m) => m;
    public static Color C(Color c) => c;
    public static Rect R(Rect r) => r;
    public static Shade S(Shade s) => s;
    public static int[] Array(int[] a) => a;
    public static List<string> List(List<string> a) => a;
    public static Dictionary<string, int> Dict(Dictionary<string, int> d) => d;
    /// <summary>
    /// The overloads return a tag for the parameter type that was picked, so the result shows how a
    /// Lua value was resolved. The double form uses the invariant culture to keep its text the same
    /// on every machine.
    /// </summary>
    public static string Kind(int v) => "int:" + v;
    public static string Kind(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Kind(string v) => "string:" + v;
    public static string Kind(Widget w) => "widget:" + w.Name;
    /// <summary>
    /// Called with one argument, Opt(1) gives "1:10:c", which shows the defaults were filled in.
    /// </summary>
    public static string Opt(int a, int b = 10, string c = "c") => $"{a}:{b}:{c}";
    /// <summary>
    /// With no arguments the array is empty and the sum is 0.
    /// </summary>
    public static int Sum(params int[] v) => v.Sum();
    /// <summary>
    /// Scripts receive the out value as a second result: Divide(7, 2) gives 3 and then 1. A zero b
    /// throws DivideByZeroException.
    /// </summary>
    public static int Divide(int a, int b, out int rest)
    {
        rest = a % b;
        return a / b;
    }
    public static void Throw(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Each thread has its own count, so a test must reset it, run the script and read it on one
    /// thread.
    /// </summary>
    [ThreadStatic] public static int FinallyRuns;
    public static void ThrowWithFinally()
    {
        // The count rises only if the exception really unwinds through this frame, which is what
        // makes a skipped finally block visible.
        try { throw new InvalidOperationException("with finally"); }
        finally { FinallyRuns++; }
    }
    public static int Allocate(int n)
    {
        // managed allocations and a collection between failing calls keep the runtime's frame bookkeeping honest
        var junk = new List<int[]>();
        for (var i = 0; i < n; i++) junk.Add(new int[64]);
        GC.Collect();
        return junk.Count;
    }
    /// <summary>
    /// Typed as object, so the binding has no target type and must choose the .NET form from the
    /// Lua value alone.
    /// </summary>
    public static object? Natural(object? o) => o;
    public static int CallBack(Func<int, int> f, int v) => f(v);
    /// <summary>
    /// The script function must return a string first: any other non-null type fails the cast, and
    /// no result at all fails the index.
    /// </summary>
    public static string CallScript(ScriptFunction f, string v) => (string)f.Invoke(v)[0]!;
    public static void Run(Action a) => a();
    public static Type TypeOf() => typeof(Host);
    public static object Sneaky() => typeof(Host).Assembly;
}

/// <summary>
/// Numbering starts at 1, so a zero value matches no named member.
/// </summary>
internal enum Shade
{
    Light = 1,
    Dark = 2,
}

internal class Widget
{
    public Widget() : this("w") { }
    public Widget(string name) { Name = name; }

    public string Name;
    public int Counter { get; set; }
    public float Size { get; set; }
    public int ReadOnly => 7;
    /// <summary>
    /// A public delegate field can be assigned, combined or cleared from a script, unlike the
    /// Clicked event, which outside code can only add to or remove from.
    /// </summary>
    public Action<int>? OnTap;
    public Func<int, int>? Transform;
    public Action? Multi;
    public event Action<string>? Clicked;

    /// <summary>
    /// Counter is part of the sum, so the result is a + b only while Counter is 0.
    /// </summary>
    public int Add(int a, int b) => a + b + Counter;
    public int Step(int d) => Counter += d;
    public void Tap(int n) => OnTap?.Invoke(n);
    /// <summary>
    /// Throws when Transform is null, whereas Tap, Click and RunMulti do nothing without a handler.
    /// </summary>
    public int ApplyTransform(int v) => Transform!(v);
    public void Click(string who) => Clicked?.Invoke(who);
    public void RunMulti() => Multi?.Invoke();
    /// <summary>
    /// An event with no subscribers is null, hence the fallback to 0.
    /// </summary>
    public int ClickedCount => Clicked?.GetInvocationList().Length ?? 0;
    public Widget Self() => this;
    public override string ToString() => "Widget " + Name;

    public enum Mode { Off, On }

    public sealed record Info(string Title, int Count);

    public Info Describe() => new(Name, Counter);
    public Mode Current { get; set; } = Mode.Off;
}

internal sealed class Gadget : Widget
{
    public Gadget() : base("g") { }
    public int Extra => 5;
}

/// <summary>Not declared: reachable only through an instance handed out as its base type.</summary>
internal sealed class SecretWidget : Widget
{
    public string Secret => "hidden";
}

internal delegate string Formatter(string text, int times);

/// <summary>A mutable struct handed to scripts as a boxed userdata.</summary>
internal struct Counter
{
    public int Value;

    /// <summary>
    /// Changes the struct in place, so the new value lasts only if the call acts on the boxed
    /// instance itself and not on a copy.
    /// </summary>
    public int Bump() => ++Value;
}

internal static class Registry
{
    public static Formatter? Format;
    public static event Action<int>? Ticked;
    public static int TickedCount => Ticked?.GetInvocationList().Length ?? 0;

    public static void Tick(int n) => Ticked?.Invoke(n);
    public static string RunFormat(string s, int n) => Format!(s, n);
    /// <summary>
    /// Starting at 10 makes the first Bump return 11, which tells it apart from a default struct.
    /// </summary>
    public static Counter MakeCounter() => new() { Value = 10 };
}
