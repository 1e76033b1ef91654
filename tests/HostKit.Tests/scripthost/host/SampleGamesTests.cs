using System.Numerics;
using HostKit.Storage;
using HostKit.Tests.Tools;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>
/// The sample games of the repository's content, built by the tool, installed as the update lays packages out and
/// played headless through the script host with pointer and touch input scripted frame by frame.
/// </summary>
public sealed class SampleGamesTests : SampleGameFixture
{
    /// <summary>Presses on one object, moves the pointer to another in small steps, holds it there, releases.</summary>
    private void Drag(string from, string to)
    {
        Vector2 a = ScreenOf(from), b = ScreenOf(to);
        Input.PressMouse(a);
        Frames(1);
        for (var i = 1; i <= 20; i++)
        {
            Input.MoveMouse(Vector2.Lerp(a, b, i / 20f));
            Frames(1);
        }
        Frames(40);
        Input.ReleaseMouse();
        Frames(1);
    }

    /// <summary>Whether a sound effect whose clip name ends in <paramref name="file"/> is playing.</summary>
    private bool Playing(string file) =>
        Engine.AllObjects().SelectMany(o => o.Components).OfType<AudioPlayer>()
            .Any(p => p.IsPlaying && p.Clip is { } c && c.Name.EndsWith(file, StringComparison.Ordinal));

    private string PieceOf(string kind) => $"Shapes.pieces[{Array.IndexOf(["circle", "square", "triangle"], kind) + 1}]";

    [Fact]
    public void A_round_of_the_drag_game_stores_its_stars()
    {
        StartHost();
        // the menu's first entry: an installed package opens at once and starts its game
        Assert.Equal(true, Eval("Menu.Open(1)"));
        Until("Shapes ~= nil and Shapes.ready");
        Assert.Equal(true, Eval("Shapes.sounds.right ~= nil and Shapes.sprites.circle ~= nil"));
        var circleHome = WorldOf(PieceOf("circle") + ".object");

        // a wrong drop: the circle onto the square's silhouette goes back to where it started
        Drag(PieceOf("circle") + ".object", PieceOf("square") + ".slot");
        Assert.Equal(1L, Eval("Shapes.wrong"));
        Assert.True(Playing("wrong.wav"));
        Assert.NotEqual(circleHome.X, WorldOf(PieceOf("circle") + ".object").X);
        Frames(30);
        Assert.Equal(circleHome, WorldOf(PieceOf("circle") + ".object"));
        Assert.Equal(0L, Eval("Shapes.Stars()"));

        // a drop on the empty board goes back too
        Input.MoveMouse(Vector2.Zero);
        Drag(PieceOf("triangle") + ".object", PieceOf("triangle") + ".object");
        Assert.Equal(0L, Eval("Shapes.placed"));

        // every shape onto its own silhouette: it stays there and a star is stored for each
        foreach (var kind in new[] { "circle", "square", "triangle" })
        {
            Frames(30);
            Drag(PieceOf(kind) + ".object", PieceOf(kind) + ".slot");
            Assert.True(Playing("right.wav"), kind);
            Frames(10);
            var at = WorldOf(PieceOf(kind) + ".object");
            var slot = WorldOf(PieceOf(kind) + ".slot");
            Assert.Equal(new Vector2(slot.X, slot.Y), new Vector2(at.X, at.Y));
        }
        Assert.Equal(3L, Eval("Shapes.placed"));
        Assert.Equal(1L, Eval("Shapes.rounds"));
        Assert.Equal(3, SQLite.Instance.GetValue("shapes", "stars", 0));

        // the stars are in the database file: another store over the same folder reads them
        using (var other = new SQLite(App.PersistentDataPath))
        {
            other.Open();
            Assert.Equal(3, other.GetValue("shapes", "stars", 0));
        }

        // a placed shape no longer drags; after the pause a new round lays out a fresh board
        Frames(80);
        Assert.Equal(0L, Eval("Shapes.placed"));
        Assert.Equal(3L, Eval("Shapes.Stars()"));
    }

    [Fact]
    public void Balloons_pop_under_several_fingers_at_once_and_under_the_mouse()
    {
        StartHost();
        Assert.Equal(true, Eval("Menu.Open(2)"));
        Until("Taps ~= nil and Taps.ready");
        Frames(50); // every balloon is up on the screen

        // two fingers press two balloons in the same frame: both pop at the press, before the fingers lift
        Input.BeginTouch(1, ScreenOf("Taps.balloons[1].object"));
        Input.BeginTouch(2, ScreenOf("Taps.balloons[3].object"));
        Frames(1);
        Assert.Equal(2L, Eval("Taps.popped"));
        Assert.True(Playing("taps/pop.wav"));
        Assert.Equal(true, Eval("Taps.balloons[1].popping and Taps.balloons[3].popping and not Taps.balloons[2].popping"));
        Input.MoveTouch(1, ScreenOf("Taps.balloons[1].object"));
        Input.MoveTouch(2, ScreenOf("Taps.balloons[3].object"));
        Frames(2);
        Input.EndTouch(1);
        Input.EndTouch(2);
        Frames(1);
        Assert.Equal(2L, Eval("Taps.popped"));
        // a popped balloon bursts (0.2 s) and rises again from the bottom
        Frames(20);
        Assert.Equal(false, Eval("Taps.balloons[1].popping"));
        Assert.True(WorldOf("Taps.balloons[1].object").Y < -5.5f);

        // a finger that lands on a balloon and slides off still popped it when it landed
        var start = ScreenOf("Taps.balloons[2].object");
        Input.BeginTouch(3, start);
        Frames(2);
        Input.MoveTouch(3, start + new Vector2(300, 0));
        Frames(1);
        Input.EndTouch(3);
        Frames(1);
        Assert.Equal(3L, Eval("Taps.popped"));

        // a finger pressed beside every balloon pops nothing
        Input.BeginTouch(4, new Vector2(640, 700));
        Frames(2);
        Input.EndTouch(4);
        Frames(1);
        Assert.Equal(3L, Eval("Taps.popped"));

        // a mouse press held on a balloon (a child's slow tap) pops it without waiting for the release
        Input.PressMouse(ScreenOf("Taps.balloons[4].object"));
        Frames(1);
        Assert.Equal(4L, Eval("Taps.popped"));
        Frames(15);
        Input.ReleaseMouse();
        Frames(1);
        Assert.Equal(4L, Eval("Taps.popped"));
        Assert.Equal(4, SQLite.Instance.GetValue("taps", "popped", 0));
    }
}
