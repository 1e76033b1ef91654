using System.Numerics;
using HostKit.Boot;
using HostKit.ScriptHost.Binding;
using HostKit.TestSupport;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>A host class with a member of every value shape, and members whose writes fail or call scripts back.</summary>
internal sealed class Holder
{
    private Vector3 _guarded;
    private Vector3 _watched;

    public Vector2 Size { get; set; }
    public Vector3 Spot { get; set; }
    public Vector4 Tint4 = Vector4.Zero;
    public Quaternion Turn { get; set; }
    public Color Paint { get; set; }
    public Rect Area { get; set; }

    public Vector3 Guarded
    {
        get => _guarded;
        set => _guarded = value.X < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "x must not be negative") : value;
    }

    public event Action<Holder>? Moved;

    public Vector3 Watched
    {
        get => _watched;
        set
        {
            _watched = value;
            Moved?.Invoke(this);
        }
    }
}

/// <summary>
/// Value-shaped members written the way a game writes them every frame, in loops long enough for LuaJIT to compile
/// (where such writes go to the host through the FFI), on both runtimes: every value lands, and everything unusual
/// behaves as the ordinary path does.
/// </summary>
public sealed class ValueWriteTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LuaRuntime _lua = new();
    private readonly Holder _holder = new();

    public ValueWriteTests()
    {
        _lua.RegisterTypes(typeof(Holder));
        HostTypes.Register(_lua);
        _lua.Start();
        _lua.SetGlobal("h", _holder);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "@test.lua");

    // member, the value written at iteration i, the member after 1,000 iterations, the sum of what was read back
    // after each write (of its first component): a write that went missing or landed late shows there.
    public static TheoryData<string, string, object, double> Writes => new()
    {
        { "Size", "Vector2(i, 2)", new Vector2(1000, 2), 500500 },
        { "Spot", "Vector3(i, 2, 3)", new Vector3(1000, 2, 3), 500500 },
        { "Tint4", "Vector4(i, 2, 3, 4)", new Vector4(1000, 2, 3, 4), 500500 },
        { "Turn", "Quaternion(i, 0, 0, 1)", new Quaternion(1000, 0, 0, 1), 500500 },
        { "Paint", "Color(i / 1000, 0.5, 0)", new Color(1, 0.5f, 0, 1), 500.5 },
        { "Area", "Rect(i, 2, 3, 4)", new Rect(1000, 2, 3, 4), 500500 },
        // a value made earlier and changed by the script; tables without the value's metatable, named and positional
        { "Spot", "(function() local v = Vector3(0, 2, 3) v.x = i return v end)()", new Vector3(1000, 2, 3), 500500 },
        { "Spot", "(i % 7 == 0 and { x = i, y = 2, z = 3 } or Vector3(i, 2, 3))", new Vector3(1000, 2, 3), 500500 },
        { "Spot", "(i % 2 == 0 and { i, 2, 3 } or Vector3(i, 2, 3))", new Vector3(1000, 2, 3), 500500 },
        // a colour table without its alpha takes the host's default
        { "Paint", "{ r = i / 1000, g = 0.5, b = 0 }", new Color(1, 0.5f, 0, 1), 500.5 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteOfACompiledLoopLands(string member, string value, object expected, double sum)
    {
        Run($$"""
            sum = 0
            for i = 1, 1000 do
              h.{{member}} = {{value}}
              local v = h.{{member}}
              sum = sum + (v.x or v.r)
            end
            """);
        var field = typeof(Holder).GetField(member);
        var actual = field is not null ? field.GetValue(_holder) : typeof(Holder).GetProperty(member)!.GetValue(_holder);
        Assert.Equal(expected, actual);
        Assert.Equal(sum, Convert.ToDouble(_lua.DoString("return sum")[0]), 2);
    }

    [Fact]
    public void AFailingSetterRaisesAtTheScriptsLineAndKeepsEarlierWrites()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Run("""
            for i = 1, 1000 do
              local x = i < 600 and i or -1
              h.Guarded = Vector3(x, 0, 0)
            end
            """));
        Assert.Contains("test.lua:3:", ex.LuaMessage);
        Assert.Contains("System.ArgumentOutOfRangeException", ex.LuaMessage);
        Assert.Contains("x must not be negative", ex.LuaMessage);
        Assert.Equal(599, _holder.Guarded.X);
        Assert.Equal(0, _lua.StackTop);
    }

    [Theory]
    [InlineData("v.y = 'a'", "field 'y' is string")]
    [InlineData("v = 5", "Vector3 table expected, got number")]
    [InlineData("v = Vector2(1, 2)", "field 'z' is nil")]
    public void AWrongValueInACompiledLoopFailsAsOnTheOrdinaryPath(string spoil, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Run($$"""
            for i = 1, 1000 do
              local v = Vector3(i, 2, 3)
              if i == 700 then {{spoil}} end
              h.Spot = v
            end
            """));
        Assert.Contains("test.lua:4:", ex.LuaMessage);
        Assert.Contains(message, ex.LuaMessage);
        Assert.Equal(699, _holder.Spot.X);
    }

    [Fact]
    public void AWriteToADestroyedComponentFromCompiledCodeSaysSo()
    {
        var go = new SceneObject("Ball", engine: _engine);
        var sprite = go.AddComponent<SpriteRenderer>();
        _lua.SetGlobal("r", sprite);
        var paint = (ScriptFunction)Run("return function(n) for i = 1, n do r.Color = Color(i / n, 0, 0) end end")[0]!;
        paint.Call(1000);
        Assert.Equal(1f, sprite.Color.R);
        go.Destroy();
        _engine.Step(1f / 60);
        var ex = Assert.Throws<LuaScriptException>(() => paint.Call(1000));
        Assert.Contains("SpriteRenderer 'Ball' was destroyed", ex.LuaMessage);
        paint.Release();
    }

    [Fact]
    public void AWriteWhoseHostCodeCallsAScriptRunsThatScriptEveryTime()
    {
        // Host code that runs scripts (a Changed listener, an event) while compiled code writes a value: every
        // listener call happens, with the value already set, and the state stays sound.
        var go = new SceneObject("Ball", engine: _engine);
        _lua.SetGlobal("t", go.Transform);
        using var engineLog = new LogCapture(_engine);
        using var otherLog = LogCapture.OutsideEngines();
        Run("""
                moves, heard, seen = 0, 0, 0
                t.Changed:Add(function(tr) moves = moves + 1 seen = tr.LocalPosition.x end)
                h.Moved:Add(function(o) heard = heard + o.Watched.y end)
                for i = 1, 1000 do
                  t.LocalPosition = Vector3(i, 0, 0)
                  h.Watched = Vector3(0, i, 0)
                end
                """);
        Assert.Equal(1000.0, Convert.ToDouble(_lua.DoString("return moves")[0]));
        Assert.Equal(1000.0, Convert.ToDouble(_lua.DoString("return seen")[0]));
        Assert.Equal(500500.0, Convert.ToDouble(_lua.DoString("return heard")[0]));
        Assert.Equal(1000, go.Transform.LocalPosition.X);
        Assert.Empty(engineLog.Matching("failed"));
        Assert.Empty(otherLog.Matching("failed"));
        Assert.Equal(0, _lua.StackTop);
    }
}
