using HostKit.Boot;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>Vectors, quaternions, colours and rectangles as scripts write them, with the host's classes and surface.</summary>
public sealed class ValueCrossingTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LuaRuntime _lua = new();

    public ValueCrossingTests()
    {
        _lua.RegisterTypes(typeof(Host));
        HostTypes.Register(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    private object? Eval(string expr) => _lua.DoString("return " + expr, "@test.lua") is { Length: > 0 } r ? r[0] : null;

    [Theory]
    // constructors: all numbers, the other overloads, none, and New
    [InlineData("Vector3(1, 2, 3).y", 2.0)]
    [InlineData("tostring(Vector3(1, 2, 3).x) == tostring(Host.V3(Vector3(1, 2, 3)).x)", true)]
    [InlineData("Vector3.New(4, 5, 6).z", 6.0)]
    [InlineData("Vector3(2).z", 2.0)]
    [InlineData("Vector3(Vector2(1, 2), 3).y", 2.0)]
    [InlineData("Vector3().x", 0.0)]
    [InlineData("Vector3.New().y", 0.0)]
    [InlineData("Vector2(1, 2).y", 2.0)]
    [InlineData("Vector4(1, 2, 3, 4).w", 4.0)]
    [InlineData("Quaternion(0, 0, 0, 1).w", 1.0)]
    [InlineData("Color(1, 0.5, 0).a", 1.0)]
    [InlineData("Color(1, 0.5, 0, 0.25).a", 0.25)]
    [InlineData("Color.New(0, 0, 1).b", 1.0)]
    [InlineData("Rect(1, 2, 3, 4).width", 3.0)]
    [InlineData("Rect(1, 2, 3, 4).height", 4.0)]
    // fields read and written by the script, then handed to the host
    [InlineData("(function() local v = Vector3(1, 2, 3) v.x = 7 return Host.V3(v).x end)()", 7.0)]
    [InlineData("(function() local c = Color(1, 1, 1) c.a = 0.5 return Host.C(c).a end)()", 0.5)]
    [InlineData("Host.R(Rect(1, 2, 3, 4)).height", 4.0)]
    [InlineData("Host.Q(Quaternion(0, 0, 0, 1)).w", 1.0)]
    [InlineData("Host.V2(Vector2(5, 6)).x", 5.0)]
    [InlineData("Host.V4(Vector4(1, 2, 3, 4)).z", 3.0)]
    // plain tables, named and positional
    [InlineData("Host.V3({x = 1, y = 2, z = 3}).z", 3.0)]
    [InlineData("Host.V3({1, 2, 3}).y", 2.0)]
    [InlineData("Host.C({1, 0, 0}).a", 1.0)]
    [InlineData("Host.R({x = 1, y = 2, width = 3, height = 4}).width", 3.0)]
    // a value keeps the script's number until it crosses, where it becomes a float
    [InlineData("Vector3(0.1, 0, 0).x", 0.1)]
    [InlineData("Host.V3(Vector3(0.1, 0, 0)).x", (double)0.1f)]
    // equality compares as the host's floats; tostring; one metatable per type whoever built the value
    [InlineData("Vector3(0.1, 0, 0) == Host.V3(Vector3(0.1, 0, 0))", true)]
    [InlineData("Vector3(0.1, 0, 0) == Vector3(0.1, 0, 0)", true)]
    [InlineData("Vector3(0.1, 0, 0) == Vector3(0.2, 0, 0)", false)]
    [InlineData("Vector3(1, 2, 3) == Vector3(1, 2, 4)", false)]
    [InlineData("Color(1, 0, 0) == Color(1, 0, 0, 1)", true)]
    [InlineData("tostring(Vector3(1, 2.5, 3))", "Vector3(1, 2.5, 3)")]
    [InlineData("tostring(Color(1, 0, 0))", "Color(1, 0, 0, 1)")]
    [InlineData("getmetatable(Vector3(1, 2, 3)) == getmetatable(Host.V3({1, 2, 3}))", true)]
    // the host's members of the types
    [InlineData("Vector3.Add(Vector3(1, 2, 3), Vector3(1, 1, 1)).z", 4.0)]
    [InlineData("Vector3.Distance(Vector3(0, 0, 0), Vector3(3, 4, 0))", 5.0)]
    [InlineData("Vector3.One.y", 1.0)]
    [InlineData("Color.Lerp(Color(0, 0, 0), Color(1, 1, 1), 0.5).g", 0.5)]
    public void ScriptsWriteValuesAsBefore(string expr, object expected)
    {
        var actual = Eval(expr);
        // Lua 5.4 hands floats back as doubles, LuaJIT whole numbers as integers: the number is what counts.
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(actual, System.Globalization.CultureInfo.InvariantCulture));
        else Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("Vector3(1, 'a', 3)", "test.lua:1: bad argument")]
    [InlineData("Vector3(1, 2, 3, 4)", "test.lua:1: ")]
    [InlineData("Vector3.New({}, 2, 3)", "test.lua:1: ")]
    [InlineData("Color(1, nil, 0)", "test.lua:1: ")]
    [InlineData("Host.V3({x = 1, y = 'a', z = 3})", "field 'y' is string")]
    [InlineData("Host.V3(Vector2(1, 2))", "field 'z' is nil")]
    [InlineData("Host.R({1, 2, 3})", "field 'height' is nil")]
    [InlineData("Host.V3(5)", "Vector3 table expected, got number")]
    public void WrongValuesRaiseAtTheScriptsLine(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "@test.lua"));
        Assert.Contains(message, ex.LuaMessage);
    }

    [Fact]
    public void PropertiesOfValueTypesCrossWithoutManagedAllocation()
    {
        // Each call writes and reads a position, a rotation, a colour and a rectangle through the host's classes.
        var loop = _lua.DoString("""
            local t = SceneObject("a").Transform
            local r = SceneObject("b"):AttachComponent(SpriteRenderer())
            local cam = SceneObject("c"):AttachComponent(Camera())
            return function(n)
              for i = 1, n do
                t.LocalPosition = Vector3(i, 2, 3)
                local p = t.LocalPosition
                t.LocalRotation = Quaternion(0, 0, 0, 1)
                local q = t.LocalRotation
                r.Color = Color(1, 0.5, 0)
                local c = r.Color
                cam.Rect = Rect(0, 0, 1, 1)
                local v = cam.Rect
                t.LocalPosition = { x = p.x, y = q.w, z = c.a + v.width }
              end
              return t.LocalPosition.z
            end
            """, "@loop.lua")[0] as ScriptFunction;
        Assert.NotNull(loop);
        Assert.Equal(2.0, loop!.Invoke<double>(1000));   // compiled and warm
        // 180,000 crossings a run: what the call itself costs (its argument array and boxed result), not one byte per
        // crossing. Garbage made per crossing shows in every run; a one-off of the runtime itself (code moving to its
        // optimised tier when a loaded machine gets to it) in one at most, so the quietest of three counts.
        var runs = new long[3];
        for (var i = 0; i < runs.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Invoke<double>(20_000);
            runs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(runs.Min() < 2_000, $"bytes allocated for 180,000 value crossings, three times: {string.Join(", ", runs)}");
        loop.Release();
    }
}
