/*
 * Checks where a Native2dAnchor puts its object, against points of the camera's view or against
 * the edges of a canvas rectangle. Each test builds objects in the ScreenFixture's engine through
 * the Anchor and Canvas helpers, moves the camera or the object, steps frames with Frame and
 * compares the resulting position. A frame has two moments that matter here: the placement at the
 * start, and a second one at its end. The expected numbers come from a view with half-sizes 5 and
 * 2.5 around the camera position.
 */
using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.ScreenAdaptation;

/// <summary>Objects pinned to screen and canvas points, stepped headless on a 10 × 5 view.</summary>
public sealed class AnchorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so camera moves in one case
    /// don't reach the next; Dispose ends the fixture with it.
    /// </summary>
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance of 1e-4 covers the three axes together and absorbs
    /// float rounding in the sums.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what = "position") =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The settings are filled in before AttachComponent, so the component already has its
    /// position, mode and canvas when it joins the object. The default start (7, 7, 3) lies off the
    /// tested x and y targets, so an anchor that does nothing shows up, while z = 3 must survive
    /// the placement.
    /// </summary>
    private Native2dAnchor Anchor(Native2dAnchor.Position position, bool updateAlways = false, UIRect? canvas = null, Vector3? start = null)
    {
        var o = new SceneObject("Pinned", engine: _f.Engine);
        o.Transform.Position = start ?? new Vector3(7, 7, 3);
        return (Native2dAnchor)o.AttachComponent(new Native2dAnchor { position = position, updateAlways = updateAlways, canvas = canvas });
    }

    /// <summary>
    /// With the camera at (3, -2), TOP_RIGHT is (3 + 5, -2 + 2.5) = (8, 0.5) and BOTTOM_LEFT is (3
    /// - 5, -2 - 2.5) = (-2, -4.5). The undefined value 42 must leave the object alone: parent (1,
    /// 1) plus local (6, 6) gives (7, 7).
    /// </summary>
    [Theory]
    [InlineData(Native2dAnchor.Position.CENTER, 3, -2)]
    [InlineData(Native2dAnchor.Position.TOP, 3, 0.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM, 3, -4.5f)]
    [InlineData(Native2dAnchor.Position.LEFT, -2, -2)]
    [InlineData(Native2dAnchor.Position.RIGHT, 8, -2)]
    [InlineData(Native2dAnchor.Position.TOP_LEFT, -2, 0.5f)]
    [InlineData(Native2dAnchor.Position.TOP_RIGHT, 8, 0.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM_LEFT, -2, -4.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM_RIGHT, 8, -4.5f)]
    [InlineData((Native2dAnchor.Position)42, 7, 7)]
    public void Each_position_pins_to_its_screen_point_and_keeps_the_local_z(Native2dAnchor.Position position, float x, float y)
    {
        _f.MoveCamera(3, -2);
        var parent = new SceneObject("Layer", engine: _f.Engine);
        parent.Transform.Position = new Vector3(1, 1, 2);
        var a = Anchor(position);
        // Under the parent at z = 2 the local z of 3 becomes a world z of 5. The two differ on
        // purpose, so the assertion on the local z can tell which of them is kept.
        a.Transform.SetParent(parent.Transform, keepWorldPose: false);
        a.Transform.LocalPosition = new Vector3(6, 6, 3);
        _f.Frame();
        Assert.Equal(3, a.Transform.LocalPosition.Z, 5);
        Assert.Equal(x, a.Transform.Position.X, 4);
        Assert.Equal(y, a.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The start placement alone would give (5, 2.5). The mover shifts the camera to (1, 1) during
    /// the frame, so only a second placement at the frame's end gives (1 + 5, 1 + 2.5) = (6, 3.5).
    /// </summary>
    [Fact]
    public void Without_updateAlways_it_is_placed_at_the_start_and_the_end_of_the_first_frame_and_never_again()
    {
        var a = Anchor(Native2dAnchor.Position.TOP_RIGHT);
        // after the start placement and before the end of the first frame, the camera moves
        var mover = new SceneObject("Mover", engine: _f.Engine).AddComponent<UpdateAction>();
        mover.Action = () => _f.MoveCamera(1, 1);
        _f.Frame();
        Near(new Vector3(6, 3.5f, 3), a.Transform.Position);

        // Both the camera and the object move away from the anchored state, so a later placement
        // in the five frames would pull the object off (0, 0, 3).
        _f.MoveCamera(-4, 0);
        a.Transform.Position = new Vector3(0, 0, 3);
        for (var i = 0; i < 5; i++) _f.Frame();
        Near(new Vector3(0, 0, 3), a.Transform.Position);
    }

    [Fact]
    public void With_updateAlways_it_follows_the_screen_every_frame()
    {
        var a = Anchor(Native2dAnchor.Position.BOTTOM_LEFT, updateAlways: true);
        _f.Frame();
        Near(new Vector3(-5, -2.5f, 3), a.Transform.Position);
        // The corner moves with the camera from (-5, -2.5) to (2 - 5, 2 - 2.5) = (-3, -0.5), and
        // one frame is enough to follow it.
        _f.MoveCamera(2, 2);
        _f.Frame();
        Near(new Vector3(-3, -0.5f, 3), a.Transform.Position);
    }

    /// <summary>
    /// Builds a plain UIRect without a UICanvas component; the anchor is given just the rectangle
    /// and its transform. SizeDelta is in canvas units and has to be multiplied by the scale to get
    /// world units.
    /// </summary>
    private UIRect Canvas(Vector3 position, float scale)
    {
        var o = new SceneObject("Canvas", engine: _f.Engine);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        var rect = o.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(400, 200);
        return rect;
    }

    /// <summary>
    /// The canvas position is scaled as well: (100, 50) × 0.01 = (1, 0.5). TOP_RIGHT is therefore
    /// (200 × 0.01 + 1, 100 × 0.01 + 0.5) = (3, 1.5), and CENTER is the offset (1, 0.5) alone.
    /// </summary>
    [Theory]
    [InlineData(Native2dAnchor.Position.TOP, 1, 1.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM, 1, -0.5f)]
    [InlineData(Native2dAnchor.Position.LEFT, -1, 0.5f)]
    [InlineData(Native2dAnchor.Position.RIGHT, 3, 0.5f)]
    [InlineData(Native2dAnchor.Position.TOP_LEFT, -1, 1.5f)]
    [InlineData(Native2dAnchor.Position.TOP_RIGHT, 3, 1.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM_LEFT, -1, -0.5f)]
    [InlineData(Native2dAnchor.Position.BOTTOM_RIGHT, 3, -0.5f)]
    [InlineData(Native2dAnchor.Position.CENTER, 1, 0.5f)]
    public void By_a_canvas_it_takes_the_canvas_edge_times_its_scale_plus_the_canvas_position_and_stays_there(Native2dAnchor.Position position, float x, float y)
    {
        // a 400 × 200 canvas at scale 0.01 (4 × 2 world units) whose position adds (1, 0.5)
        var a = Anchor(position, updateAlways: true, canvas: Canvas(new Vector3(100, 50, 0), 0.01f));
        // Several frames are checked because updateAlways repeats the placement: a result added to
        // the previous position instead of computed afresh would drift from frame to frame.
        for (var i = 0; i < 4; i++)
        {
            _f.Frame();
            Near(new Vector3(x, y, 3), a.Transform.Position, $"frame {i + 1}");
        }
    }
}
