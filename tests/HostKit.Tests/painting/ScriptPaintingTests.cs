/*
 * Runs one Lua chunk that drives a RenderTexturePainter and a PaintCompleteChecker along the same
 * stroke, then checks the values the chunk returns. The constructor registers the host types
 * before it starts the runtime, and the test passes its textures, camera and components in as Lua
 * globals.
 */
using System.Numerics;
using HostKit.Boot;
using HostKit.Painting;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.painting;

/// <summary>The painting classes as scripts use them, through the binding layer and the real Lua VM.</summary>
public sealed class ScriptPaintingTests : IDisposable
{
    private readonly PaintScene _scene = new();
    private readonly LuaRuntime _lua = new();

    public ScriptPaintingTests()
    {
        HostTypes.Register(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void A_script_builds_a_scratch_card_paints_and_reads_progress()
    {
        var pen = PaintScene.Solid(20, 20, Color.White);
        var picture = PaintScene.Solid(100, 100, Color.Blue);
        _lua.SetGlobal("pen", pen);
        _lua.SetGlobal("picture", picture);
        _lua.SetGlobal("cam", _scene.Camera);
        // Scripts cannot add components by type yet; the card's components come from the host here.
        var card = new SceneObject("Card");
        _lua.SetGlobal("painter", card.AddComponent<RenderTexturePainter>());
        _lua.SetGlobal("checker", card.AddComponent<PaintCompleteChecker>());
        // The loop visits 21 points, x from 590 to 690 in steps of 5, and gives each to both
        // components, because the script never links the checker to the painter.
        var result = _lua.DoString("""
            painter.paintType = PaintType.Scribble
            painter.penTex = pen
            painter.sourceTexture = picture
            painter:Init()
            checker:SetDataByTexture(picture, pen, 1, 0)
            local y = 360
            for x = 590, 690, 5 do
                painter:Drawing(Vector3(x, y, 10), cam, false)
                checker:Drawing(Vector3(x, y, 10), cam)
            end
            painter:EndDraw()
            checker:EndDraw()
            return painter.isInited, painter.renderTexture.Width, checker.Progress, PaintType.DrawColorfulLine, Painter.PaintType.DrawColorfulLine
            """);
        Assert.Equal(true, result[0]);
        Assert.Equal(100L, result[1]);
        var progress = Convert.ToDouble(result[2]);
        Assert.InRange(progress, 0.05, 0.5);
        // Two enums share this member name: the global PaintType yields 2 and the nested
        // Painter.PaintType yields 3, so mixing up the two bindings fails here.
        Assert.Equal(2L, Convert.ToInt64(result[3]));
        Assert.Equal(3L, Convert.ToInt64(result[4]));
    }
}
