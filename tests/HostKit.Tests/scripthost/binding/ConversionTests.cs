/*
 * Passes values between Lua and the sample host types in both directions and checks the form they
 * arrive in. The large table of expressions sends a Lua value into a Host or Widget member and
 * examines what comes back. The other tests start from the host side with SetGlobal, or change
 * members from a script and read them back in C#. They also fix two rules of identity: one host
 * object has one userdata, and an object of an undeclared type shows only its declared base.
 */
using System.Numerics;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>
/// Host.Label is static and is both read and changed here; classes in one xUnit collection do not
/// run in parallel with each other.
/// </summary>
[Collection(SampleStaticsCollection.Name)]
public sealed class ConversionTests : LuaFixture
{
    /// <summary>
    /// Strings cross as UTF-8 bytes, so two Chinese characters have length 6, and an embedded zero
    /// byte does not end a string. Enums are accepted by name or number and compare as numbers. A
    /// colour without a gets alpha 1. Out values follow the return value, so Divide(7, 2) yields
    /// two results.
    /// </summary>
    [SkippableTheory]
    [InlineData("Host.Add(2, 3)", 5L)]
    [InlineData("math.type(Host.Add(2, 3))", "integer")]
    [InlineData("Host.OnlyInt(3.0)", 3L)]
    [InlineData("Host.Wide(9007199254740993)", 9007199254740993L)]
    [InlineData("Host.Half(3)", 1.5)]
    [InlineData("math.type(Host.Half(4))", "float")]
    [InlineData("Host.Single(0.5)", 0.5)]
    [InlineData("Host.Small(255)", 255L)]
    [InlineData("Host.Not(false)", true)]
    [InlineData("Host.Echo('Ünï 你好')", "Ünï 你好")]
    [InlineData("#Host.Echo('你好')", 6L)]
    [InlineData("Host.Echo(12)", "12")]
    [InlineData("Host.EchoNull(nil) == nil", true)]
    [InlineData("Host.Length('a\\0b')", 3L)]
    [InlineData("#Host.Bytes(4)", 4L)]
    [InlineData("string.byte(Host.Bytes(4), 4)", 150L)]
    [InlineData("Host.S('Dark')", 2L)]
    [InlineData("Host.S(1)", 1L)]
    [InlineData("Host.S(Shade.Dark) == Shade.Dark", true)]
    [InlineData("Host.Answer", 42L)]
    [InlineData("Host.Label", "host")]
    [InlineData("Host.Natural(7)", 7L)]
    [InlineData("Host.Natural(7.5)", 7.5)]
    [InlineData("Host.Natural('x')", "x")]
    [InlineData("Host.Natural(true)", true)]
    [InlineData("Host.Natural(nil) == nil", true)]
    [InlineData("Host.V3({x = 1, y = 2, z = 3}).z", 3.0)]
    [InlineData("Host.V3({1, 2, 3}).y", 2.0)]
    [InlineData("tostring(Host.V2({x = 1, y = 2}))", "Vector2(1, 2)")]
    [InlineData("Host.V4({x = 1, y = 2, z = 3, w = 4}).w", 4.0)]
    [InlineData("Host.Q({x = 0, y = 0, z = 0, w = 1}).w", 1.0)]
    [InlineData("Host.M({m11 = 1, m12 = 0, m13 = 0, m14 = 0, m21 = 0, m22 = 1, m23 = 0, m24 = 0, m31 = 0, m32 = 0, m33 = 1, m34 = 0, m41 = 5, m42 = 6, m43 = 7, m44 = 1}).m42", 6.0)]
    [InlineData("Host.C({r = 1, g = 0.5, b = 0}).a", 1.0)]
    [InlineData("Host.R({x = 1, y = 2, width = 3, height = 4}).height", 4.0)]
    [InlineData("Host.V3({1, 2, 3}) == Host.V3({x = 1, y = 2, z = 3})", true)]
    [InlineData("#Host.Array({1, 2, 3})", 3L)]
    [InlineData("Host.Array({4, 5, 6})[3]", 6L)]
    [InlineData("Host.List({'a', 'b'})[2]", "b")]
    [InlineData("Host.Dict({a = 1, b = 2}).b", 2L)]
    [InlineData("Host.Opt(1)", "1:10:c")]
    [InlineData("Host.Opt(1, 2)", "1:2:c")]
    [InlineData("Host.Opt(1, 2, 'z')", "1:2:z")]
    [InlineData("Host.Sum()", 0L)]
    [InlineData("Host.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("select('#', Host.Divide(7, 2))", 2L)]
    [InlineData("select(2, Host.Divide(7, 2))", 1L)]
    [InlineData("Widget('a').Name", "a")]
    [InlineData("Widget.New('b').Name", "b")]
    [InlineData("Widget().Name", "w")]
    [InlineData("Widget.Mode.On", 1L)]
    [InlineData("Widget('q'):Describe().Title", "q")]
    [InlineData("Gadget().Extra + Gadget():Add(1, 1)", 7L)]
    [InlineData("Widget('a'):Self() == Widget('a')", false)]
    [InlineData("(function() local w = Widget('a') return w:Self() == w end)()", true)]
    [InlineData("getmetatable(Widget('a'))", "Widget")]
    [InlineData("tostring(Widget('t'))", "Widget t")]
    public void LuaToHostAndBack(string expr, object expected)
    {
        SkipIntegerSubtypeOnJit(expr);
        // Num is applied to both sides, so expected and actual numbers are compared in the same
        // form.
        Assert.Equal(Num(expected), Num(Eval(expr)));
    }

    [Fact]
    public void HostValuesArriveAsTheirLuaForms()
    {
        Lua.SetGlobal("v", new Vector3(1, 2, 3));
        Lua.SetGlobal("c", new Color(1, 0, 0, 0.5f));
        Lua.SetGlobal("r", new Rect(1, 2, 3, 4));
        Lua.SetGlobal("q", Quaternion.Identity);
        // CreateTranslation stores the offsets in the fourth row, so m43 reads back as 7.
        Lua.SetGlobal("m", Matrix4x4.CreateTranslation(5, 6, 7));
        Lua.SetGlobal("arr", new[] { 3, 4 });
        Lua.SetGlobal("dict", new Dictionary<string, string> { ["k"] = "v" });
        // A byte array becomes a Lua string, where #b counts its 2 bytes, including the zero.
        Lua.SetGlobal("b", new byte[] { 0, 255 });
        Lua.SetGlobal("big", ulong.MaxValue);
        Assert.Equal("3 0.5 4 1 7 2 v 2", Eval("string.format('%g %g %g %g %g %d %s %d', v.z, c.a, r.height, q.w, m.m43, #arr, dict.k, #b)"));
        // ulong.MaxValue is above the largest signed 64-bit integer, so in Lua 5.4 it can only
        // arrive as a float.
        if (!LuaRuntime.IsLuaJit) Assert.Equal("float", Eval("math.type(big)"));
    }

    [Fact]
    public void PropertiesFieldsAndEnumsReadAndWrite()
    {
        // The enum property is set by name here, yet reads back below as the number 1.
        Run("w = Widget('x'); w.Counter = 5; w.Name = 'y'; w.Size = 1.5; w.Current = 'On'; Host.Label = 'z'");
        var w = (Widget)Lua.GetGlobal("w")!;
        Assert.Equal((5, "y", 1.5f, Widget.Mode.On, "z"), (w.Counter, w.Name, w.Size, w.Current, Host.Label));
        Assert.Equal(6L, Eval("w:Step(1)"));
        Assert.Equal(1L, Eval("w.Current"));
        // Puts the static label back, since a row of the table above expects "host".
        Host.Label = "host";
    }

    [Fact]
    public void ObjectOfUndeclaredTypeShowsOnlyItsDeclaredBase()
    {
        Lua.SetGlobal("s", new SecretWidget());
        Assert.Equal("w", Eval("s.Name"));
        // The message names Widget, the nearest declared type, which shows the member was looked
        // up there and not on the real class.
        Assert.Contains("'Secret' is not a member of Widget", Error("return s.Secret"));
    }

    [Fact]
    public void OneObjectIsOneUserdata()
    {
        var w = new Widget("same");
        Lua.SetGlobal("a", w);
        Lua.SetGlobal("b", w);
        // rawequal ignores metamethods, so this passes only if both globals hold the very same
        // userdata, as using host objects for table keys requires.
        Assert.Equal(true, Eval("rawequal(a, b)"));
    }
}
