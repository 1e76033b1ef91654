using System.Numerics;
using HostKit.Painting;
using HostKit.Tests.Tools;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>
/// The painting package of the repository's content (scratch card and colouring page), built by the tool, installed
/// as the update lays packages out, opened through the menu and played headless with scripted pointer input. The null
/// graphics backend keeps render textures but does not rasterise strokes, so these tests check the game logic (coverage
/// counting, completion, pens, saving); the painted pixels are the painting window tests' business.
/// </summary>
public sealed class PaintGamesTests : SampleGameFixture
{
    public PaintGamesTests()
    {
        // the app registers every host component for templates; the package's templates need the painting ones
        Engine.ComponentTypes.Register<RenderTexturePainter>();
        Engine.ComponentTypes.Register<PaintCompleteChecker>();
        PresentationLoaders.Register(AssetLoaderRegistry.For(Engine));
    }

    private void Tap(string luaObject)
    {
        var at = ScreenOf(luaObject);
        Input.PressMouse(at);
        Frames(1);
        Input.ReleaseMouse(at);
        Frames(1);
    }

    /// <summary>Presses at the first world point, moves through the others a frame each, releases at the last.</summary>
    private void Stroke(params Vector3[] world)
    {
        Input.PressMouse(Screen(world[0]));
        Frames(1);
        for (var i = 1; i < world.Length; i++)
        {
            Input.MoveMouse(Screen(world[i]));
            Frames(1);
        }
        Input.ReleaseMouse(Screen(world[^1]));
        Frames(1);
    }

    /// <summary>A row of the card (6.66 by 5 units at its scale of 2.6) from its left edge to its right, in ten samples.</summary>
    private static Vector3[] Row(float y) =>
        [.. Enumerable.Range(0, 11).Select(i => new Vector3(-3.5f + i * 0.7f, y, 0))];

    private bool Playing(string file) =>
        Engine.AllObjects().SelectMany(o => o.Components).OfType<AudioPlayer>()
            .Any(p => p.IsPlaying && p.Clip is { } c && c.Name.EndsWith(file, StringComparison.Ordinal));

    private void OpenGame(string button, string game)
    {
        StartHost();
        Assert.Equal(true, Eval("Menu.Open(3)"));
        Until("Paint ~= nil and Paint.ready");
        Tap(button);
        Until($"Paint.games.{game}.ready == true");
        Assert.Equal(game, Eval("Paint.current"));
    }

    [Fact]
    public void The_scratch_card_is_completed_and_praised_once_enough_of_the_cover_is_scratched()
    {
        OpenGame("Paint.scratchButton", "scratch");
        var checker = (PaintCompleteChecker)Eval("Paint.games.scratch.checker")!;
        Assert.Equal(352, checker.checkData!.checkPoints.Count); // the authored data of the package, not sampled at run time
        Assert.Equal(0.0, Convert.ToDouble(Eval("Paint.games.scratch.checker.Progress")));

        // one stroke along the middle: some coverage, far from done
        Stroke(Row(0));
        var one = Convert.ToDouble(Eval("Paint.games.scratch.checker.Progress"));
        Assert.InRange(one, 0.05, 0.3);
        Assert.Equal(false, Eval("Paint.games.scratch.completed"));
        Assert.Equal(false, Eval("Paint.games.scratch.painter.isDrawing"));

        // a stroke that misses the card counts nothing
        Stroke(new Vector3(-6, 4.5f, 0), new Vector3(6, 4.5f, 0));
        Assert.Equal(one, Convert.ToDouble(Eval("Paint.games.scratch.checker.Progress")));

        // zig-zag over the whole card in one stroke: complete, the tune plays and the picture is praised
        var zigzag = new List<Vector3>();
        for (var y = -2.25f; y <= 2.26f; y += 0.5f)
        {
            var row = Row(y);
            if (zigzag.Count / 11 % 2 == 1) Array.Reverse(row);
            zigzag.AddRange(row);
        }
        Stroke([.. zigzag]);
        Assert.Equal(true, Eval("Paint.games.scratch.completed"));
        Assert.True(Convert.ToDouble(Eval("Paint.games.scratch.checker.Progress")) >= 0.85);
        Assert.True(Playing("paint/praise.wav"));
        Assert.NotNull(Engine.FindObject("Praise"));
        Assert.Contains(Logs.Matching("scratch card complete"), e => e.Message.Contains("[Paint]", StringComparison.Ordinal));

        // the praise stands beside the card, clear of the uncovered picture
        var praise = Engine.FindObject("Praise")!.Transform.Position;
        Assert.True(Math.Abs(praise.X) > 3.33f + 0.7f, "the praise covers the picture at x " + praise.X);

        // back (the back control or Esc call the package's Back): to the chooser, the card and its render texture go away
        Assert.Equal(true, Eval("Paint.Back()"));
        Until("Paint.ready and Paint.current == nil");
        Frames(1);
        Assert.Null(Engine.FindObject("ScratchGame"));
    }

    [Fact]
    public void The_colouring_page_draws_with_every_pen_and_saves_its_picture_in_the_persistent_data_folder()
    {
        OpenGame("Paint.colouringButton", "colouring");
        var file = Path.Combine(App.PersistentDataPath, "paint", "colouring.png");
        Assert.False(File.Exists(file));
        Assert.Equal("red", Eval("Paint.games.colouring.pen"));

        Stroke(new Vector3(-2, -1, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        Assert.Equal(1L, Convert.ToInt64(Eval("Paint.games.colouring.saved")));
        Assert.True(File.Exists(file));
        using (var saved = Texture2D.FromImage(File.ReadAllBytes(file)))
        {
            Assert.Equal(256, saved.Width);
            Assert.Equal(192, saved.Height);
        }

        // the rainbow pen: its colour keeps changing along a line
        Tap("Paint.games.colouring.swatches.rainbow");
        Assert.Equal("rainbow", Eval("Paint.games.colouring.pen"));
        Assert.Equal((int)PaintType.DrawColorfulLine, Convert.ToInt32(Eval("Paint.games.colouring.painter.paintType")));
        Input.PressMouse(Screen(new Vector3(-2, 1, 0)));
        Frames(1);
        var painter = (RenderTexturePainter)Eval("Paint.games.colouring.painter")!;
        var colours = new List<Color>();
        for (var i = 1; i <= 20; i++)
        {
            Input.MoveMouse(Screen(new Vector3(-2 + i * 0.2f, 1, 0)));
            Frames(1);
            colours.Add(painter.penColor);
        }
        Input.ReleaseMouse();
        Frames(1);
        Assert.True(colours.Distinct().Count() > 10);
        Assert.Equal(2L, Convert.ToInt64(Eval("Paint.games.colouring.saved")));

        // the eraser, then a plain colour again
        Tap("Paint.games.colouring.swatches.eraser");
        Assert.Equal(true, Eval("Paint.games.colouring.painter.isErase"));
        Stroke(new Vector3(-2, -1, 0), new Vector3(1, 0, 0));
        Tap("Paint.games.colouring.swatches.blue");
        Assert.Equal(false, Eval("Paint.games.colouring.painter.isErase"));
        Assert.Equal((int)PaintType.DrawLine, Convert.ToInt32(Eval("Paint.games.colouring.painter.paintType")));
        Assert.Equal(3L, Convert.ToInt64(Eval("Paint.games.colouring.saved")));
        Assert.Equal(3L, Convert.ToInt64(Eval("Paint.games.colouring.lines")));
        Assert.Equal(false, Eval("Paint.games.colouring.reopened"));

        // back to the chooser and in again: the page opens on the saved drawing
        Assert.Equal(true, Eval("Paint.Back()"));
        Until("Paint.ready and Paint.current == nil");
        Tap("Paint.colouringButton");
        Until("Paint.games.colouring.ready == true");
        Assert.Equal(true, Eval("Paint.games.colouring.reopened"));
        var again = (RenderTexturePainter)Eval("Paint.games.colouring.painter")!;
        Assert.True(again.isShowSource);
        Assert.Equal((256, 192), (again.sourceTexture!.Width, again.sourceTexture.Height));
        Assert.Equal((256, 192), (again.renderTexture!.Width, again.renderTexture.Height));
        // the paper lies exactly under the canvas, so every bit of it can be painted
        var paper = Engine.FindObject("Paper")!.GetComponent<SpriteRenderer>()!.WorldBounds;
        var canvas = again.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(canvas.Size.X, paper.Size.X, 3);
        Assert.Equal(canvas.Size.Y, paper.Size.Y, 3);
    }
}
