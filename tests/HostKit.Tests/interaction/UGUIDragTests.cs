/*
 * Drives a drag component with simulated mouse input, one engine frame at a time, and checks where
 * the piece ends up, under which parent, and which callbacks fired. The constructor builds the
 * scene and hooks the component's callbacks to the fixture's log, so most tests read order and
 * count from that log. A typical test sets options on the component, calls DragTo for a whole
 * press, move and release, then lets time pass with Seconds to follow a return animation. The
 * options must be set before DragTo, because the return starts with the release. A few tests call
 * the pointer handlers directly to reach states that the mouse path does not produce.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>
/// A screen-overlay canvas (world units are pixels) with a board of three pieces "A", "Piece", "B" and a "Top"
/// layer above it; the UI event system drives the drag component on "Piece".
/// </summary>
public sealed class UGUIDragTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, so it exists before the constructor body creates the first
    /// scene object.
    /// </summary>
    private readonly InteractionFixture _f = new();
    private readonly UICanvas _canvas;
    private readonly Transform _board;
    private readonly Transform _top;
    private readonly UGUIDrag _drag;

    public UGUIDragTests()
    {
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = new SceneObject("Canvas");
        _canvas = canvas.AddComponent<UICanvas>();
        // A non-zero order makes the position return test meaningful: the piece's own canvas must
        // come out at 3 + 1 = 4.
        _canvas.SortOrder = 3;
        canvas.AddComponent<UIRaycaster>();
        _board = Stretch("Board", canvas.Transform);
        // The creation order A, Piece, B gives the piece sibling index 1, between two others, so a
        // return to the wrong index (first or last) would show.
        Element("A", _board, new Vector2(100, 100));
        _drag = Element("Piece", _board, new Vector2(300, 300)).SceneObject.AddComponent<UGUIDrag>();
        Element("B", _board, new Vector2(500, 100));
        _top = Stretch("Top", canvas.Transform);
        var log = _f.Log;
        _drag.OnPrevBeginDragAction += (_, _) => log.Add("prevBegin");
        _drag.OnBeginDragAction += (_, _) => log.Add("begin");
        _drag.OnDragAction += (_, _) => log.Add("drag");
        // Null event data gets its own log text, which lets a test tell an end by lost focus from
        // one by mouse release.
        _drag.OnEndDragAction += (_, e) => log.Add(e is null ? "end(no event)" : "end");
        _drag.OnTweenOverAction += () => log.Add("tweenOver");
        _drag.OnClick += () => log.Add("click");
        // One frame runs before any test body, so the component's start has filled its defaults
        // and recorded the start pose.
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    private Transform Piece => _drag.Transform;

    private static Transform Stretch(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o.Transform;
    }

    /// <summary>
    /// Both anchors sit at zero, so the anchored position counts in pixels from the canvas corner
    /// and equals the world position the tests compare with, such as (300, 300) for the piece.
    /// </summary>
    private static UIRect Element(string name, Transform parent, Vector2 at)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(80, 80);
        r.AnchoredPosition = at;
        o.AddComponent<UIImage>();
        return r;
    }

    /// <summary>
    /// Places a box collider outside the canvas hierarchy. World units are pixels here, so position
    /// and size can be compared directly with pointer coordinates.
    /// </summary>
    private SceneObject Target(string name, Vector2 at, float size = 40)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return o;
    }

    /// <summary>Presses at (310, 300), drags the pointer to <paramref name="to"/> and lets the element settle there.</summary>
    private void DragTo(Vector2 to, bool release = true)
    {
        // The press lands 10 pixels right of the piece's centre, so a drag that keeps the grab
        // offset ends 10 pixels left of the pointer: 610 gives 600.
        var from = new Vector2(310, 300);
        _f.Input.PressMouse(from); _f.Frame();
        // Sixty equal steps, the last with factor 1 and so exactly on the target; a drag from 310
        // to 610 moves 5 pixels a frame.
        for (var i = 1; i <= 60; i++) { _f.Input.MoveMouse(Vector2.Lerp(from, to, i / 60f)); _f.Frame(); }
        // The 0.01 pixel jitter changes the pointer position in all 80 frames, so the drag keeps
        // getting movement while the piece catches up. The last odd step is back on the target.
        for (var i = 0; i < 80; i++) { _f.Input.MoveMouse(to + new Vector2(i % 2 == 0 ? 0.01f : 0, 0)); _f.Frame(); }
        _f.Input.MoveMouse(to); _f.Frame();
        // Without the release the button stays down, which leaves the caller in the middle of a
        // drag.
        if (release) { _f.Input.ReleaseMouse(); _f.Frame(); }
    }

    [Fact]
    public void Defaults_are_filled_at_start()
    {
        Assert.Same(_drag.SceneObject.GetComponent<UIRect>(), _drag.dragTarget);
        Assert.Same(Piece, _drag.triggerPos);
        Assert.Same(_f.Camera, _drag.rayCastCamera);
        Assert.Equal(new Vector3(300, 300, 0), Piece.Position);
    }

    [Fact]
    public void Without_return_the_element_stays_at_the_drop_point_under_the_drag_parent_with_its_depth_offset()
    {
        _drag.dragingParentNode = _top;
        _drag.dragOffsetZ = -5;
        DragTo(new Vector2(610, 400));
        // The first three entries fix the order of the start callbacks; the number of drag entries
        // after them depends on the frames and is left open.
        Assert.Equal(["prevBegin", "begin", "drag"], _f.Log.Take(3));
        Assert.Equal("end", _f.Log[^1]);
        Assert.Same(_top, Piece.Parent);
        Assert.Same(_board, _drag.prevParent);
        Assert.Equal(600, Piece.Position.X, 1); // the grab offset of 10 pixels is kept
        Assert.Equal(400, Piece.Position.Y, 1);
        Assert.Equal(-5, Piece.Position.Z, 3);
        Assert.True(_drag.canDrag);
        Assert.False(_drag.isDragging);
        Assert.DoesNotContain("click", _f.Log); // the event system's click on release comes while still dragging
    }

    /// <summary>
    /// The grab offset plays no part here: the pointer at 610 plus 500 × 0.01 = 5 gives 615, where
    /// the default mode would give 600.
    /// </summary>
    [Fact]
    public void With_the_origin_point_the_origin_follows_the_pointer_plus_the_scaled_offset()
    {
        _drag.isDragOriginPoint = true;
        _drag.dragOffset = new Vector2(500, 0); // × 0.01
        DragTo(new Vector2(610, 400));
        Assert.Equal(615, Piece.Position.X, 1);
        Assert.Equal(400, Piece.Position.Y, 1);
    }

    [Fact]
    public void An_immediate_return_puts_it_back_under_the_old_parent_at_its_old_index_and_reports_at_once()
    {
        _drag.dragingParentNode = _top;
        _drag.releaseAutoBack = true;
        _drag.backEffect = UGUIDrag.DragBackEffect.Immediately;
        DragTo(new Vector2(610, 400));
        Assert.Same(_board, Piece.Parent);
        Assert.Equal(1, Piece.GetSiblingIndex());
        Assert.Equal(new Vector3(300, 300, 0), Piece.Position);
        // The return completes inside the release handling, so its report precedes the end entry.
        // With a tween it comes after.
        Assert.Equal(["tweenOver", "end"], _f.Log.TakeLast(2));
    }

    [Fact]
    public void A_position_return_animates_on_a_canvas_sorted_above_the_root_then_reports()
    {
        _drag.dragingParentNode = _top;
        _drag.releaseAutoBack = true;
        _drag.backEffect = UGUIDrag.DragBackEffect.TweenPosition;
        DragTo(new Vector2(610, 300));
        // The component is disabled while the tween runs and enabled again when it is over, though
        // the piece is already back under its old parent.
        Assert.False(_drag.Enabled);
        Assert.Same(_board, Piece.Parent);
        var own = _drag.SceneObject.GetComponent<UICanvas>()!;
        Assert.True(own.OverrideSorting);
        Assert.Equal(4, own.SortOrder);
        Assert.DoesNotContain("tweenOver", _f.Log);
        // The way back runs from x 600 to 300, so a quarter of a second in, the piece should be
        // near the middle at 450. The further 0.3 seconds are enough to finish.
        _f.Seconds(0.25f);
        Assert.InRange(Piece.Position.X, 400, 500);
        _f.Seconds(0.3f);
        Assert.Equal(new Vector3(300, 300, 0), Piece.Position);
        Assert.Equal(1, Piece.GetSiblingIndex());
        Assert.True(_drag.Enabled);
        Assert.Equal("tweenOver", _f.Log[^1]);
        // The temporary canvas is looked for one frame after the report, which leaves time for its
        // removal.
        _f.Frame();
        Assert.Null(_drag.SceneObject.GetComponent<UICanvas>());
    }

    [Fact]
    public void A_scale_return_reports_nothing()
    {
        _drag.releaseAutoBack = true;
        _drag.backEffect = UGUIDrag.DragBackEffect.TweenScale;
        DragTo(new Vector2(610, 300));
        // The piece jumps home at once with scale zero and then grows there, so position is
        // already final when the tween begins.
        Assert.Equal(new Vector3(300, 300, 0), Piece.Position);
        Assert.Equal(Vector3.Zero, Piece.LocalScale);
        _f.Seconds(0.6f);
        Assert.Equal(Vector3.One, Piece.LocalScale);
        Assert.True(_drag.Enabled);
        Assert.DoesNotContain("tweenOver", _f.Log);
    }

    [Theory]
    [InlineData(UGUIDrag.DragBackEffect.ScaleDestroy)]
    [InlineData(UGUIDrag.DragBackEffect.FadeOutDestroy)]
    public void Destroying_returns_report_nothing_and_destroy_at_the_end(UGUIDrag.DragBackEffect effect)
    {
        _drag.releaseAutoBack = true;
        _drag.backEffect = effect;
        DragTo(new Vector2(610, 300));
        // At 0.26 seconds the effect should be about half done, hence the range 0.3 to 0.7 for
        // scale or alpha; at 0.56 seconds the object must be gone.
        _f.Seconds(0.26f);
        Assert.False(_drag.SceneObject.IsDestroyed);
        if (effect == UGUIDrag.DragBackEffect.FadeOutDestroy)
        {
            var group = _drag.SceneObject.GetComponent<UICanvasGroup>()!;
            Assert.False(group.BlocksRaycasts);
            Assert.InRange(group.Alpha, 0.3f, 0.7f);
        }
        else Assert.InRange(Piece.LocalScale.X, 0.3f, 0.7f);
        _f.Seconds(0.3f);
        Assert.True(_drag.SceneObject.IsDestroyed);
        Assert.DoesNotContain("tweenOver", _f.Log);
    }

    [Fact]
    public void Hover_tests_a_circle_while_the_range_drop_tests_the_box()
    {
        _drag.sendHoverEvent = true;
        // Minus one sets all mask bits, so no layer is filtered out.
        _drag.rayCastMask = -1;
        _drag.triggerType = UGUIDrag.TriggerType.Range;
        _drag.triggerRadius = 10;
        _drag.triggerRange = new Vector2(60, 10);
        // The slot covers x 650 to 670 and the piece ends at 600. A circle of radius 10 stops at
        // 610, while the box must reach at least 650, so its 60 counts from the centre; as a full
        // width it would stop at 630.
        Target("Slot", new Vector2(660, 300), size: 20); // 50 px right of where the piece ends
        var hovers = new List<int>();
        Collider2D[]? dropped = null;
        _drag.OnHoverColliderAction += (_, cs) => hovers.Add(cs.Length);
        // The out callback adds a zero as well, so the list shows that hover testing ran even if
        // no collider was ever reported.
        _drag.OnHoverColliderOutAction += _ => hovers.Add(0);
        _drag.OnDropColliderAction += (_, cs) => dropped = cs;
        DragTo(new Vector2(610, 300));
        Assert.All(hovers, h => Assert.Equal(0, h));
        Assert.NotEmpty(hovers);
        Assert.Equal(["Slot"], dropped!.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void The_drop_callback_runs_even_when_nothing_is_found()
    {
        _drag.sendHoverEvent = true;
        // Starts as null, so a later empty array proves that the callback ran, as opposed to
        // finding nothing by not running.
        Collider2D[]? dropped = null;
        _drag.OnDropColliderAction += (_, cs) => dropped = cs;
        Target("Slot", new Vector2(600, 300)); // seen by no layer: the mask is empty by default
        DragTo(new Vector2(610, 300));
        Assert.NotNull(dropped);
        Assert.Empty(dropped);
    }

    [Fact]
    public void A_click_without_a_drag_calls_click_and_one_while_dragging_is_ignored()
    {
        _f.Input.PressMouse(new Vector2(300, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["click"], _f.Log);

        DragTo(new Vector2(400, 300), release: false);
        Assert.True(_drag.isDragging);
        // Calls the handler directly while the button is still held; the count must stay at the
        // one click logged before the drag.
        _drag.OnPointerClick(new PointerEvent());
        Assert.Equal(1, _f.Log.Count(s => s == "click"));
    }

    [Fact]
    public void Losing_focus_ends_the_drag_without_event_data()
    {
        DragTo(new Vector2(400, 300), release: false);
        _f.Engine.NotifyApplicationFocus(false);
        Assert.Equal("end(no event)", _f.Log[^1]);
        Assert.False(_drag.isDragging);
        // The late release finds no drag in progress, so the count of end entries, with or without
        // event data, stays at one.
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(1, _f.Log.Count(s => s.StartsWith("end")));
    }

    [Fact]
    public void A_refused_drag_and_a_disabled_component_ignore_the_events()
    {
        _drag.DragValidCheckEvent += () => false;
        DragTo(new Vector2(400, 300));
        // A refusal silences the whole gesture: neither the start callbacks nor a click on release
        // reach the log.
        Assert.Empty(_f.Log);
        Assert.Equal(new Vector3(300, 300, 0), Piece.Position);

        var fresh = new SceneObject("Other", _board);
        fresh.AddComponent<UIRect>();
        var other = fresh.AddComponent<UGUIDrag>();
        other.Enabled = false;
        var begun = false;
        other.OnBeginDragAction += (_, _) => begun = true;
        // The handlers are called by hand, since the component itself has to check that it is
        // enabled.
        other.OnBeginDrag(new PointerEvent());
        other.OnDrag(new PointerEvent());
        Assert.False(begun);
    }

    [Fact]
    public void Back_keep_top_is_off_when_not_wanted_and_set_defaults_restore_the_start_pose()
    {
        _drag.backKeepTop = false;
        _drag.releaseAutoBack = true;
        _drag.backEffect = UGUIDrag.DragBackEffect.TweenPosition;
        DragTo(new Vector2(610, 300));
        Assert.Null(_drag.SceneObject.GetComponent<UICanvas>());
        _f.Seconds(0.6f);
        // Moves the piece from index 1 to 2 and triples its scale, so both setters have something
        // to restore.
        Piece.SetAsLastSibling();
        Piece.LocalScale = new Vector3(3, 3, 3);
        _drag.SetDefaultIndex();
        _drag.SetDefaultScale();
        Assert.Equal(1, Piece.GetSiblingIndex());
        Assert.Equal(Vector3.One, Piece.LocalScale);
    }
}
