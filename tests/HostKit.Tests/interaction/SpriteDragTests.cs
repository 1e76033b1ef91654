/*
 * Drives a SpriteDrag component through simulated mouse and touch input and checks its callbacks,
 * target transform, sorting and messages. A test builds the object with Draggable, which hooks up
 * Record and runs the first frame; then it sets fields, presses through PressAndBegin, steps
 * frames and reads the shared log in the fixture. Order matters: input is queued first and only
 * takes effect in the next frame, and a drag needs a frame with the button held after the press
 * frame. Fields set after Draggable therefore override defaults that the component has already
 * taken.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;
using static HostKit.Tests.Interaction.InteractionFixture;

namespace HostKit.Tests.Interaction;

public sealed class SpriteDragTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene, input and log start
    /// fresh and Dispose ends them with the test.
    /// </summary>
    private readonly InteractionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Callbacks are recorded before the first frame, so nothing the component reports at its start
    /// could be missed. The layer argument lets hover and drop tests put the target on a layer of
    /// its own, which they then mask out of the drop query.
    /// </summary>
    private SpriteDrag Draggable(string name = "Shape", Vector3? at = null, int layer = 0)
    {
        var o = _f.Box(name, at ?? Vector3.Zero, layer: layer);
        var drag = o.AddComponent<SpriteDrag>();
        Record(drag);
        _f.Frame(); // first frame: the component takes its defaults
        return drag;
    }

    /// <summary>
    /// Writes one word per callback, so order and count can be compared as a plain list. Hover and
    /// drop callbacks are left out on purpose: a subscriber there takes the place of the messages
    /// that other tests look for.
    /// </summary>
    private void Record(SpriteDrag d)
    {
        // The lambdas hold the list itself, so a test may call Clear on the log but must keep
        // using the same list.
        var log = _f.Log;
        d.OnPrevBeginDragAction += _ => log.Add("prevBegin");
        d.OnBeginDragAction += _ => log.Add("begin");
        d.OnDragAction += _ => log.Add("drag");
        d.OnPrevEndDragAction += _ => log.Add("prevEnd");
        d.OnEndDragAction += _ => log.Add("end");
        d.OnTweenStartAction += _ => log.Add("tweenStart");
        d.OnTweenBackAction += _ => log.Add("tweenBack");
    }

    /// <summary>Presses at a world point and holds it there for one frame (the drag begins there).</summary>
    private void PressAndBegin(float x, float y)
    {
        // The press frame only registers the press. The second frame sees the button still held
        // and starts the drag, which leaves prevBegin, begin and drag in the log.
        _f.Input.PressMouse(InteractionFixture.Screen(x, y)); _f.Frame();
        _f.Frame();
    }

    [Fact]
    public void Press_move_release_runs_the_callbacks_in_order_and_the_target_trails_then_follows()
    {
        var drag = Draggable();
        PressAndBegin(0, 0);
        Assert.True(drag.isDragging);
        Assert.Equal(["prevBegin", "begin", "drag"], _f.Log);

        // The first drag frame moves by the follow factor 0.31 towards the pointer point.
        _f.Input.MoveMouse(InteractionFixture.Screen(2, 0)); _f.Frame();
        // From x = 0 with the pointer at x = 2, one frame must bring the target to 0.64. Each
        // later frame closes part of the remaining gap, so after 100 frames it matches the pointer
        // to three decimals.
        Assert.Equal(2 * 0.32f, drag.Transform.Position.X, 3);
        _f.Frames(100);
        Assert.Equal(2, drag.Transform.Position.X, 3);
        Assert.Equal(0, drag.Transform.Position.Y, 3);

        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.False(drag.isDragging);
        Assert.Equal(["prevEnd", "end"], _f.Log.TakeLast(2));
        // Over a hundred held frames have passed, yet begin must have been reported just once;
        // only drag repeats.
        Assert.Equal(1, _f.Log.Count(s => s == "begin"));
        Assert.Equal(2, drag.Transform.Position.X, 3);
        Assert.Equal(0.04f, drag.mouseDownTime, 3); // real time of the press frame, the second one

        // The stored press position is in screen coordinates and stays at the press point,
        // although the pointer has since moved to x = 2.
        Assert.Equal(InteractionFixture.Screen(0, 0), drag.mousePressPosition);
    }

    [Fact]
    public void The_target_keeps_its_grab_offset_unless_its_origin_follows_the_pointer()
    {
        // The press at (0.3, 0.2) on a target at the origin fixes that offset. With the pointer at
        // (3.3, 1.2) the target must settle at pointer minus offset, (3, 1).
        var drag = Draggable();
        PressAndBegin(0.3f, 0.2f);
        _f.Input.MoveMouse(InteractionFixture.Screen(3.3f, 1.2f)); _f.Frames(100);
        Assert.Equal(3, drag.Transform.Position.X, 3);
        Assert.Equal(1, drag.Transform.Position.Y, 3);
        _f.Input.ReleaseMouse(); _f.Frame();

        // Now the target's origin goes to the pointer plus dragOffset: (3.3, 1.2) + (0, 1) = (3.3,
        // 2.2). The grab offset of the new press, again (0.3, 0.2), no longer counts.
        drag.isDragOriginPoint = true;
        drag.dragOffset = new Vector2(0, 1);
        PressAndBegin(3.3f, 1.2f);
        _f.Frames(100);
        Assert.Equal(3.3f, drag.Transform.Position.X, 3);
        Assert.Equal(2.2f, drag.Transform.Position.Y, 3);
    }

    [Fact]
    public void Two_fingers_freeze_the_drag_until_one_lifts()
    {
        // Position and log count are taken in mid-drag and compared while a second finger is down.
        // Finger 0 is moved during the freeze, so there is a distance to catch up and the target
        // visibly moves once the drag resumes.
        var drag = Draggable();
        _f.Input.BeginTouch(0, InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.MoveTouch(0, InteractionFixture.Screen(1, 0)); _f.Frames(3);
        Assert.True(drag.isDragging);
        var before = drag.Transform.Position;
        var logged = _f.Log.Count;

        _f.Input.BeginTouch(1, InteractionFixture.Screen(-3, -3)); _f.Frame();
        _f.Input.MoveTouch(0, InteractionFixture.Screen(4, 2)); _f.Frames(5);
        Assert.Equal(before, drag.Transform.Position);
        Assert.Equal(logged, _f.Log.Count);

        _f.Input.EndTouch(1); _f.Frame(); // the ending finger still counts in its last frame
        Assert.Equal(before, drag.Transform.Position);
        // Only in this frame is finger 0 alone again. The same drag goes on towards (4, 2), with a
        // drag callback and no new begin needed.
        _f.Frame();
        Assert.NotEqual(before, drag.Transform.Position);
        Assert.Equal("drag", _f.Log[^1]);
        _f.Input.EndTouch(0); _f.Frame();
        Assert.Equal("end", _f.Log[^1]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_press_under_another_collider_starts_only_when_the_top_is_not_required(bool ignoreTop, bool starts)
    {
        // The cover is 3 by 3 and lies over the target, so the press point hits both. With
        // dragIgnoreTop true, the cover being first blocks the drag; with false it is enough that
        // the target is among the hits.
        var drag = Draggable();
        drag.dragIgnoreTop = ignoreTop;
        var cover = new SceneObject("Cover");
        cover.Transform.Position = new Vector3(0, 0, -1); // nearer the camera: first in the query order
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        PressAndBegin(0, 0);
        Assert.Equal(starts, drag.isDragging);
        Assert.Equal(starts, _f.Log.Contains("begin"));
    }

    [Fact]
    public void A_press_on_another_object_or_masked_out_layer_does_not_start()
    {
        var drag = Draggable();
        PressAndBegin(3, 3);
        Assert.False(drag.isDragging);
        _f.Input.ReleaseMouse(); _f.Frame();

        // The target is on layer 0 and this mask holds only bit 4, so the ray no longer finds it
        // even though the press is at its centre. The empty log covers both presses.
        drag.dragRayCastMask = 1 << 4;
        PressAndBegin(0, 0);
        Assert.False(drag.isDragging);
        Assert.Empty(_f.Log);
    }

    [Fact]
    public void Press_and_release_without_a_held_frame_gives_no_callbacks()
    {
        // The release comes in the frame right after the press, so no held frame exists in which
        // the drag could begin. The extra frames show that nothing starts late, and canDrag stays
        // true because no check refused it.
        var drag = Draggable();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        _f.Frames(3);
        Assert.Empty(_f.Log);
        Assert.False(drag.isDragging);
        Assert.True(drag.canDrag);
    }

    [Fact]
    public void A_refused_drag_is_asked_again_every_frame_and_begins_when_allowed()
    {
        var drag = Draggable();
        var allow = false;
        var asked = 0;
        // A multicast delegate returns the result of its last handler. This first one answers true
        // every time, so a refusal proves that the second one decides.
        drag.DragValidCheckEvent += () => { asked++; return true; };
        drag.DragValidCheckEvent += () => allow; // the last answer counts
        PressAndBegin(0, 0);
        _f.Frame();
        Assert.False(drag.canDrag);
        Assert.False(drag.isDragging);
        Assert.Empty(_f.Log);
        // The press frame does not ask. The held frame in PressAndBegin and the one after it ask
        // once each, which gives 2, and a refusal holds back prevBegin too.
        Assert.Equal(2, asked);

        allow = true;
        _f.Frame();
        Assert.True(drag.canDrag);
        Assert.True(drag.isDragging);
        Assert.Equal(["prevBegin", "begin", "drag"], _f.Log);
    }

    [Fact]
    public void No_begin_animations_at_scale_one_and_no_turn_but_the_release_scale_animation_runs()
    {
        // With the default drag scale of one and no turn there is nothing to animate at the start.
        // The release still starts a tween back to the scale it already has, so code that waits
        // for tweens sees one for a short while.
        var drag = Draggable();
        PressAndBegin(0, 0);
        Assert.False(_f.Engine.Tweens.IsTweening(drag.Transform));
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.True(_f.Engine.Tweens.IsTweening(drag.Transform));
        _f.Seconds(0.3f);
        Assert.False(_f.Engine.Tweens.IsTweening(drag.Transform));
        Assert.Equal(Vector3.One, drag.Transform.LocalScale);
    }

    [Fact]
    public void Scale_turn_depth_and_sorting_change_while_dragged_and_go_back_on_release()
    {
        var drag = Draggable();
        // The child renderer has an order of its own, to show that dragChangeOrder is added and
        // not assigned: 0 + 10 = 10 on the target and 2 + 10 = 12 on the child.
        var child = new SceneObject("Shadow", drag.Transform).AddComponent<SpriteRenderer>();
        child.SortingOrder = 2;
        drag.dragChangeScale = 1.5f;
        drag.dragChangeRotate = 30;
        drag.dragOffsetZ = -2;
        drag.dragSortLayerName = "Top";
        drag.dragChangeOrder = 10;
        var own = drag.SceneObject.GetComponent<SpriteRenderer>()!;

        PressAndBegin(0, 0);
        Assert.Equal(-2, drag.Transform.Position.Z, 4);
        Assert.Equal("Top", own.SortingLayerName);
        Assert.Equal(10, own.SortingOrder);
        Assert.Equal(12, child.SortingOrder);
        // Depth and sorting were already checked in the begin frame. Scale and turn are animated,
        // so they are read only after the tweens have had half a second.
        _f.Seconds(0.5f);
        Assert.Equal(1.5f, drag.Transform.LocalScale.X, 4);
        Assert.Equal(30, drag.Transform.LocalEulerAngles.Z, 2);

        // The same split applies on release: depth, layer and orders are back within this frame,
        // while scale and turn get another 0.3 s.
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(0, drag.Transform.Position.Z, 4);
        Assert.Equal(SortingLayers.DefaultName, own.SortingLayerName);
        Assert.Equal(0, own.SortingOrder);
        Assert.Equal(2, child.SortingOrder);
        _f.Seconds(0.3f);
        Assert.Equal(1, drag.Transform.LocalScale.X, 4);
        // The angle may end just below 360 instead of at 0. Adding 180, wrapping and taking 180
        // off maps 359.999 to -0.001, so both ends compare as zero.
        Assert.Equal(0, MathEx.Wrap360(drag.Transform.LocalEulerAngles.Z + 180) - 180, 2);
    }

    [Fact]
    public void Hover_with_nothing_under_the_target_reports_out_on_every_drag_frame()
    {
        // The target sits on layer 3 and the drop mask leaves out just that layer; otherwise the
        // query under the target could find the target's own collider.
        var drag = Draggable(layer: 3);
        drag.sendHoverEvent = true;
        drag.dropRayCastMask = ~(1 << 3);
        var outs = 0;
        drag.OnHoverColliderOutAction += _ => outs++;
        PressAndBegin(0, 0);
        _f.Frames(4);
        // The begin frame is already a drag frame: 1 + 4 = 5. In the second half it is 1 + 2 = 3.
        Assert.Equal(5, outs);
        _f.Input.ReleaseMouse(); _f.Frame();

        // Without a subscriber the message goes to the component's own object.
        var fresh = Draggable("Second", new Vector3(4, 0, 0), layer: 3);
        fresh.sendHoverEvent = true;
        fresh.dropRayCastMask = ~(1 << 3);
        fresh.SceneObject.AddComponent<MessageRecorder>().Log = _f.Log;
        _f.Log.Clear();
        PressAndBegin(4, 0);
        _f.Frames(2);
        Assert.Equal(3, _f.Log.Count(s => s == "Second:OnHoverOut()"));
    }

    [Fact]
    public void Hover_and_drop_messages_go_to_the_target_under_it_and_to_the_own_object()
    {
        // The dragged object and the slot both write to the same log, so the test sees both
        // directions of a message and their order. The slot lies at z = 1, behind the target.
        var drag = Draggable(layer: 3);
        drag.sendHoverEvent = true;
        drag.dropRayCastMask = ~(1 << 3);
        drag.SceneObject.AddComponent<MessageRecorder>().Log = _f.Log;
        var slot = _f.Box("Slot", new Vector3(3, 0, 1), size: 2);
        slot.AddComponent<MessageRecorder>().Log = _f.Log;

        PressAndBegin(0, 0);
        _f.Log.Clear();
        // The hover messages repeat and mix with drag entries while the target travels to the
        // slot, so only their presence is checked.
        _f.Input.MoveMouse(InteractionFixture.Screen(3, 0)); _f.Frames(100);
        Assert.Contains("Slot:OnHover(Shape)", _f.Log);
        Assert.Contains("Shape:OnHover(Slot)", _f.Log);
        _f.Log.Clear();
        _f.Input.ReleaseMouse(); _f.Frame();
        // Drop messages fall between prevEnd and end: first to the slot with the dragged object as
        // argument, then to the dragged object with the slot.
        Assert.Equal(["prevEnd", "Slot:OnDrop(Shape)", "Shape:OnDrop(Slot)", "end"], _f.Log);
    }

    [Theory]
    [InlineData(true, "Slot:OnDrop(Shape)")]
    [InlineData(false, "Slot:OnDrop(Shape)|Under:OnDrop(Shape)")]
    public void Drop_goes_to_the_first_collider_only_unless_the_bottom_ones_are_wanted(bool ignoreBottom, string expected)
    {
        // Both boxes lie under the target, and the one at z = 1 comes before the one at z = 2. The
        // dragged object has no recorder here, so only the messages to the boxes show up.
        var drag = Draggable(layer: 3);
        drag.sendHoverEvent = true;
        drag.dropIgnoreBottom = ignoreBottom;
        drag.dropRayCastMask = ~(1 << 3);
        _f.Box("Slot", new Vector3(0, 0, 1)).AddComponent<MessageRecorder>().Log = _f.Log;
        _f.Box("Under", new Vector3(0, 0, 2)).AddComponent<MessageRecorder>().Log = _f.Log;
        PressAndBegin(0, 0);
        _f.Log.Clear();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(expected, string.Join("|", _f.Log.Where(s => s.Contains("OnDrop"))));
    }

    [Fact]
    public void Subscribed_drop_callback_replaces_the_messages_and_the_trigger_shapes_differ()
    {
        var drag = Draggable(layer: 3);
        drag.sendHoverEvent = true;
        drag.dropRayCastMask = ~(1 << 3);
        // A box of size 1 centred at x = 0.9 covers 0.4 to 1.4. The trigger shapes are then told
        // apart by whether they reach 0.4 from the centre at 0.
        _f.Box("Near", new Vector3(0.9f, 0, 1), size: 1).AddComponent<MessageRecorder>().Log = _f.Log;
        Collider2D[]? dropped = null;
        drag.OnDropColliderAction += (_, cs) => dropped = cs;

        PressAndBegin(0, 0);
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Null(dropped); // the point at the centre misses "Near" (it starts at x = 0.4)

        drag.triggerType = SpriteDrag.TriggerType.Circle;
        PressAndBegin(0, 0);
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Near"], dropped!.Select(c => c.SceneObject.Name));

        // Cleared so that the next null check speaks for the new shape and not for the earlier
        // drop.
        dropped = null;
        drag.triggerType = SpriteDrag.TriggerType.Range;
        // A range of 0.3 along x stops short of the box edge at 0.4, and the later 0.5 passes it.
        // So the value is a reach from the centre, not a full width: half of 0.5 would miss.
        drag.triggerRange = new Vector2(0.3f, 0.3f);
        PressAndBegin(0, 0);
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Null(dropped);
        drag.triggerRange = new Vector2(0.5f, 0.3f);
        PressAndBegin(0, 0);
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.NotNull(dropped);
        // The recorder on "Near" stayed silent although two drops hit it, because the subscribed
        // callback took the place of the messages.
        Assert.DoesNotContain(_f.Log, s => s.Contains("OnDrop"));
    }

    [Fact]
    public void BackPosition_keep_does_nothing_and_destroy_only_reports_its_start()
    {
        // Destroy removes the object by the next frame, so no tweenBack can follow; the 40 further
        // frames would show a late one. The effect passed in is not stored in backEffect.
        var drag = Draggable();
        drag.BackPosition(SpriteDrag.DragBackEffect.Keep);
        Assert.Empty(_f.Log);
        drag.BackPosition(SpriteDrag.DragBackEffect.Destroy);
        Assert.Equal(["tweenStart"], _f.Log);
        Assert.Equal(SpriteDrag.DragBackEffect.None, drag.backEffect);
        _f.Frame();
        Assert.True(drag.SceneObject.IsDestroyed);
        _f.Frames(40);
        Assert.Equal(["tweenStart"], _f.Log);
    }

    [Fact]
    public void BackPosition_with_an_effect_leaves_the_configured_effect_in_place()
    {
        var drag = Draggable();
        // The two effects differ so that it shows which one ran. The argument counts for this one
        // call only.
        drag.backEffect = SpriteDrag.DragBackEffect.TweenScale;
        drag.BackPosition(SpriteDrag.DragBackEffect.Immediately);
        Assert.Equal(SpriteDrag.DragBackEffect.TweenScale, drag.backEffect);
        Assert.True(drag.Enabled); // the immediate effect ran, not the scale one
    }

    [Fact]
    public void Losing_focus_during_a_drag_is_a_release()
    {
        var drag = Draggable();
        // Automatic return makes the release visible in the position as well: the target is back
        // at zero right after the focus call, before another frame has run.
        drag.releaseAutoBack = true;
        PressAndBegin(0, 0);
        _f.Input.MoveMouse(InteractionFixture.Screen(2, 2)); _f.Frames(10);
        _f.Engine.NotifyApplicationFocus(false);
        // Without the drag entries the log starts with prevBegin and begin; skipping these two
        // leaves what the focus loss caused.
        Assert.Equal(["prevEnd", "tweenStart", "end"], _f.Log.Where(s => s != "drag").Skip(2));
        Assert.False(drag.isDragging);
        Assert.Equal(Vector3.Zero, drag.Transform.Position);
        _f.Frames(3); // still held: no new drag without a new press
        Assert.Equal(Vector3.Zero, drag.Transform.Position);
    }

    [Fact]
    public void CanDrag_false_stops_the_drag_where_it_is_and_the_next_press_drags_again()
    {
        var drag = Draggable();
        PressAndBegin(0, 0);
        _f.Input.MoveMouse(InteractionFixture.Screen(2, 0)); _f.Frames(5);
        // Clearing canDrag in mid-drag ends it without prevEnd or end, even when the button is
        // released later. It stays false until the next press sets it again, so a script must
        // clear it anew to block later drags.
        drag.canDrag = false;
        var stopped = drag.Transform.Position;
        _f.Log.Clear();
        _f.Frames(5);
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(stopped, drag.Transform.Position);
        Assert.Empty(_f.Log);
        Assert.False(drag.canDrag);

        // The target stopped short of the pointer, so the press has to aim at where it actually
        // lies.
        PressAndBegin(stopped.X, stopped.Y);
        Assert.True(drag.canDrag);
        Assert.True(drag.isDragging);
        Assert.Equal(["prevBegin", "begin", "drag"], _f.Log);
    }

    [Fact]
    public void A_press_over_UI_is_ignored_unless_the_UI_check_is_off()
    {
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRaycaster>();
        var button = new SceneObject("Button", canvas.Transform);
        var rect = button.AddComponent<UIRect>();
        // With both anchors in the canvas corner, the anchored position is an offset from that
        // corner, so the screen point of the world origin can be used directly. The button then
        // covers the sprite at the press point.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        rect.AnchoredPosition = InteractionFixture.Screen(0, 0);
        button.AddComponent<UIImage>();
        var drag = Draggable();

        _f.Input.MoveMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        PressAndBegin(0, 0);
        Assert.False(drag.isDragging);
        _f.Input.ReleaseMouse(); _f.Frame();

        drag.dragCheckUGUI = false;
        PressAndBegin(0, 0);
        Assert.True(drag.isDragging);
        _f.Input.ReleaseMouse(); _f.Frame();

        drag.dragCheckUGUI = true;
        // With the button inactive, only the flag below can block the press. The flag is static
        // and not part of the fixture, so it is set back at the end.
        button.SetActive(false);
        InputUtil.isOnUI = true; // scripts can declare the pointer to be on UI
        PressAndBegin(0, 0);
        Assert.False(drag.isDragging);
        InputUtil.isOnUI = false;
    }

    [Fact]
    public void Defaults_are_taken_at_start_and_can_be_restored()
    {
        // Draggable is not used here, because position, scale, turn and sorting layer must be in
        // place before the component's first frame reads them as defaults.
        var o = _f.Box("Shape", new Vector3(1, 2, 0));
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        o.GetComponent<SpriteRenderer>()!.SortingLayerName = "Pieces";
        var drag = o.AddComponent<SpriteDrag>();
        _f.Frame();
        Assert.Same(o.Transform, drag.dragTarget);
        Assert.Same(o.Transform, drag.triggerPos);
        Assert.Same(_f.Camera, drag.rayCastCamera);
        Assert.Equal("Pieces", drag.dragSortLayerName);
        o.Transform.Position = new Vector3(5, 5, 5);
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalEulerAngles = Vector3.Zero;
        drag.SetDefaultPosition();
        drag.SetDefaultScale();
        drag.SetDefaultRotation();
        Assert.Equal(new Vector3(1, 2, 0), o.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(45, o.Transform.LocalEulerAngles.Z, 3);
        // After the destroy the two calls have no target to move; the test passes if neither
        // throws.
        o.Destroy();
        _f.Frame();
        drag.SetDefaultPosition(); // a missing target is left alone
        drag.BackPosition();
    }
}
