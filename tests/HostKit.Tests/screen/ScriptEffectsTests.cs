/*
 * Hands host objects to a Lua runtime as globals, lets one script change and read them, and checks
 * the values that come back. The constructor registers the host types and starts the runtime; the
 * test then builds the objects, publishes them with SetGlobal and runs the script. The returned
 * values are matched by position, so the script's return list and the assertions must keep the
 * same order.
 */
using System.Numerics;
using HostKit.Boot;
using HostKit.Screen;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The visual effects as scripts use them, through the binding layer and the real Lua VM.</summary>
public sealed class ScriptEffectsTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LuaRuntime _lua = new();

    public ScriptEffectsTests()
    {
        // Registration comes before Start, and it is what lets the script name the RoundImage
        // type, which the test never sets as a global.
        HostTypes.Register(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        // The runtime goes first, while the engine objects its globals refer to still exist.
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_script_sets_up_a_round_image_a_text_effect_and_listens_to_an_int_event()
    {
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        var o = new SceneObject("Badge", canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(100, 60);
        _lua.SetGlobal("round", o.AddComponent<RoundImage>());
        var label = new SceneObject("Label", canvas.Transform);
        label.AddComponent<UIText>();
        _lua.SetGlobal("effect", label.AddComponent<TextMeshEffect>());
        _lua.SetGlobal("clicked", new LumenEventWithInt());
        _lua.SetGlobal("emoji", new EmojiConfig { names = ["a", "b", "a"] });
        var result = _lua.DoString("""
            round.Radius = 500
            round.TrinagleNum = 8
            effect.Magnitude = 3
            effect.SingleOritied = false
            local got = 0
            clicked:Add(function(v) got = got + v end)
            clicked:Invoke(4)
            clicked:Invoke(5)
            local m = emoji.map
            return round.Radius, round.TrinagleNum, RoundImage.MaxTriangleNmu, effect.Magnitude, effect.SingleOritied, got, emoji.sizeFactor, m.a, m.b
            """);
        // The radius reads back as written, although 500 is far larger than the 100 x 60
        // rectangle.
        Assert.Equal(500.0, Convert.ToDouble(result[0]));
        Assert.Equal(8L, Convert.ToInt64(result[1]));
        Assert.Equal(20L, Convert.ToInt64(result[2]));
        Assert.Equal(3.0, Convert.ToDouble(result[3]));
        Assert.Equal(false, result[4]);
        // The Lua function ran once for each Invoke, and its captured local added up 4 + 5.
        Assert.Equal(9L, Convert.ToInt64(result[5]));
        Assert.Equal(1.3, Convert.ToDouble(result[6]), 5);
        // The map reaches scripts as a table; a duplicate name keeps its later index.
        Assert.Equal(2L, Convert.ToInt64(result[7]));
        // Indices count from 0: the names a, b, a leave b at 1 and a at 2.
        Assert.Equal(1L, Convert.ToInt64(result[8]));
    }
}
