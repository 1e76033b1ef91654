/*
 * Drives the UI event system with scripted mouse and touch input and checks which receivers are
 * called, in which order and with what pointer data. A test builds canvases and images through the
 * fixture, queues input, calls Frame so the engine polls and dispatches it, then reads the
 * fixture's shared Log or a recorder's Seen list. Other tests skip input and call RaycastAll
 * directly to check hit order, clipping, canvas groups and the match between hit order and draw
 * order. Positions are pixels on an 800×600 screen with the origin at the bottom left, so (400,
 * 300) is the centre.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

public sealed class UIEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// engine, an empty log and default event system settings.
    /// </summary>
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Press_drag_release_across_two_elements_gives_events_in_order_with_their_data()
    {
        // A covers x 100 to 200 and B covers x 400 to 500, both around y 300. The positions below
        // are picked against these edges: 155 and 180 are still on A, 450 is on B, and (700, 500)
        // is on neither.
        var canvas = _f.Canvas("Canvas");
        _f.Image("A", canvas, new Vector2(150, 300), new Vector2(100, 100));
        _f.Image("B", canvas, new Vector2(450, 300), new Vector2(100, 100));
        var a = _f.Engine.FindObject("A")!.GetComponent<EventRecorder>()!;

        // A move only takes effect when a frame polls it, so each step of the gesture gets its own
        // frame. Two moves before one Frame would not show the states in between.
        _f.Input.MoveMouse(new Vector2(150, 300)); _f.Frame();
        Assert.Equal(["A:enter"], _f.Log);
        Assert.True(_f.Events.IsPointerOverUI());

        _f.Input.PressMouse(); _f.Frame();
        _f.Input.MoveMouse(new Vector2(155, 300)); _f.Frame(); // under the threshold: nothing
        Assert.Equal(["A:enter", "A:down"], _f.Log);

        // 180 is 30 pixels from the press and crosses the threshold, so begin and the first drag
        // come in the same frame. At (450, 310) the exit from A and the enter on B come before A's
        // drag. The release then gives up, drop and end, in that order.
        _f.Input.MoveMouse(new Vector2(180, 300)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(450, 310)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        _f.Input.MoveMouse(new Vector2(700, 500)); _f.Frame();

        Assert.Equal([
            "A:enter", "A:down",
            "A:begin", "A:drag",
            "A:exit", "B:enter", "A:drag",
            "A:up", "B:drop", "A:end",
            "B:exit"], _f.Log);
        Assert.False(_f.Events.IsPointerOverUI());

        // Seen belongs to A's recorder alone, so B's events are not in it. Its entries are copies
        // taken at delivery, which is why values that changed later in the gesture can still be
        // checked here.
        var begin = a.Seen.Single(s => s.Event == "begin");
        Assert.Equal(PointerEvent.MousePointerId, begin.PointerId);
        Assert.Equal(new Vector2(150, 300), begin.PressPosition);
        Assert.Equal(new Vector2(180, 300), begin.Position);
        // Delta runs from the previous polled position, 155, to 180. It is not the 30 pixels
        // travelled since the press.
        Assert.Equal(new Vector2(25, 0), begin.Delta);
        Assert.Equal(PointerButton.Primary, begin.Button);
        Assert.Equal("A", begin.Pressed);
        Assert.Equal("A", begin.Dragged);
        Assert.False(begin.IsDragging); // it becomes a drag once begin-drag was delivered
        Assert.True(a.Seen.Where(s => s.Event == "drag").All(s => s.IsDragging));
        var up = a.Seen.Single(s => s.Event == "up");
        // Up is delivered while the click is still possible. By the time end arrives, eligibility
        // and the pressed object have been cleared, but the dragged object and the press raycast
        // are still set.
        Assert.True(up.EligibleForClick);
        var end = a.Seen[^1];
        Assert.Equal("end", end.Event);
        Assert.Equal(new Vector2(450, 310), end.Position);
        Assert.Equal("A", end.Dragged);
        Assert.True(end.IsDragging);
        Assert.Equal("B", end.Current);
        Assert.Equal("A", end.PressHit);
        Assert.Equal("B", end.Entered);
        Assert.Equal(1, end.ClickCount);
        Assert.False(end.EligibleForClick);
        Assert.Null(end.Pressed);
        // After the release the pointer no longer drags anything.
        Assert.Null(_f.Events.GetPointer(PointerEvent.MousePointerId)!.DraggedObject);
    }

    [Theory]
    [InlineData(10, 9f, false)]
    [InlineData(10, 10f, true)]
    [InlineData(25, 24f, false)]
    [InlineData(0, 1f, true)]
    public void Drag_begins_only_once_the_pointer_moved_the_threshold(int threshold, float move, bool begins)
    {
        // The threshold is set before the press. The cases 10 with 9 and 10 with 10 pin the
        // comparison as inclusive: a move of exactly the threshold starts a drag.
        _f.Events.DragThreshold = threshold;
        var canvas = _f.Canvas("Canvas");
        _f.Image("A", canvas, new Vector2(400, 300), new Vector2(200, 200));
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        // The factors 0.6 and 0.8 form a 3-4-5 triangle, so the pointer travels exactly `move`
        // pixels on a slant. A move of 10 goes 6 right and 8 up: neither axis reaches 10, but the
        // distance does. The image reaches 100 pixels each way, so the pointer stays on it.
        _f.Input.MoveMouse(new Vector2(400 + move * 0.6f, 300 + move * 0.8f)); _f.Frame();
        Assert.Equal(begins, _f.Log.Contains("A:begin"));
        Assert.Equal(begins, _f.Events.GetPointer(-1)!.IsDragging);
    }

    [Fact]
    public void A_press_and_release_before_one_poll_is_a_click_on_the_frame_after()
    {
        var canvas = _f.Canvas("Canvas");
        var button = _f.Image("Button", canvas, new Vector2(400, 300), new Vector2(200, 100), record: false).SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        // Press and release are both queued before a single poll. The first frame reports only the
        // press and the second the release, so even a tap shorter than a frame leaves the button
        // pressed for one frame.
        _f.Input.TapMouse(new Vector2(400, 300)); _f.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        _f.Frame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_receiver()
    {
        var canvas = _f.Canvas("Canvas");
        // The button covers x 300 to 500 and y 250 to 350, so 350 to 450 stays inside it while 700
        // is outside.
        var button = _f.Image("Button", canvas, new Vector2(400, 300), new Vector2(200, 100), record: false).SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(1, clicks);

        // Moving within the button is no drag (it has no drag receiver): still a click.
        _f.Input.PressMouse(new Vector2(350, 300)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(450, 310)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(2, clicks);

        // Released outside: no click.
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(700, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(2, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_click_of_the_pressed_child()
    {
        var canvas = _f.Canvas("Canvas");
        var panel = _f.Image("Panel", canvas, new Vector2(400, 300), new Vector2(600, 400), record: false);
        panel.SceneObject.AddComponent<DragOnly>().Log = _f.Log;
        // The centre is measured from the panel's bottom-left corner, which is at (100, 100) on
        // the canvas. The item's centre (300, 200) therefore lands at (400, 300) on the screen.
        var item = _f.Image("Item", panel, new Vector2(300, 200), new Vector2(100, 100), record: false);
        item.SceneObject.AddComponent<ClickOnly>().Log = _f.Log;

        // A tap on the item clicks it.
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Item:click"], _f.Log);

        // A drag starting on the item goes to the panel, and the release is no click.
        _f.Log.Clear();
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(420, 300)); _f.Frame();
        // Moves back to the press point, so the release happens over the item that was pressed.
        // Distance at release therefore can't be what stops the click: the drag that already began
        // does.
        _f.Input.MoveMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Panel:begin", "Panel:drag", "Panel:drag", "Panel:end"], _f.Log);
    }

    [Fact]
    public void Quick_repeated_presses_count_clicks()
    {
        var canvas = _f.Canvas("Canvas");
        var img = _f.Image("A", canvas, new Vector2(400, 300), new Vector2(100, 100));
        var rec = img.SceneObject.GetComponent<EventRecorder>()!;
        // A round is two frames, about 1/30 s, so the presses follow each other quickly enough to
        // count up 1, 2, 3.
        for (var i = 0; i < 3; i++)
        {
            _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
            _f.Input.ReleaseMouse(); _f.Frame();
        }
        Assert.Equal([1, 2, 3], rec.Seen.Where(s => s.Event == "click").Select(s => s.ClickCount));
        // Half a second without a press ends the series, so the next press counts as 1 again. The
        // count is already set at the press, before any release.
        _f.Engine.StepSeconds(0.5);
        // With no position given, the press happens where the mouse last was, still on the image.
        _f.Input.PressMouse(); _f.Frame();
        Assert.Equal(1, _f.Events.GetPointer(-1)!.ClickCount);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_rays_through_and_a_non_interactable_group_stops_buttons()
    {
        var canvas = _f.Canvas("Canvas");
        _f.Image("Back", canvas, new Vector2(400, 300), new Vector2(400, 400));
        var panel = new SceneObject("Panel", canvas.Transform);
        // The panel is as large as the canvas, so Front can use the same coordinates as Back. The
        // panel comes later in the hierarchy, which puts Front ahead of Back.
        panel.AddComponent<UIRect>().SizeDelta = new Vector2(800, 600);
        var group = panel.AddComponent<UICanvasGroup>();
        var front = _f.Image("Front", panel.GetComponent<UIRect>()!, new Vector2(400, 300), new Vector2(100, 100));
        var hits = new List<UIRaycastHit>();
        // RaycastAll takes its position from this event and delivers nothing to receivers, so the
        // log is still empty when the real press comes further down. It also replaces what was in
        // the hits list, which lets one list serve all the casts.
        var probe = new PointerEvent { Position = new Vector2(400, 300) };

        _f.Events.RaycastAll(probe, hits);
        Assert.Equal(["Front", "Back"], hits.Select(h => h.SceneObject!.Name));

        group.BlocksRaycasts = false;
        _f.Events.RaycastAll(probe, hits);
        Assert.Equal(["Back"], hits.Select(h => h.SceneObject!.Name));
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        Assert.Equal(["Back:enter", "Back:down"], _f.Log);
        _f.Input.ReleaseMouse(); _f.Frame();

        // A group below that ignores its parents blocks again.
        var inner = front.SceneObject.AddComponent<UICanvasGroup>();
        inner.IgnoreParentGroups = true;
        _f.Events.RaycastAll(probe, hits);
        Assert.Equal(["Front", "Back"], hits.Select(h => h.SceneObject!.Name));

        // Interactable off: the button still gets the events but does not click.
        inner.Enabled = false;
        group.BlocksRaycasts = true;
        group.Interactable = false;
        var button = front.SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(0, clicks);
        group.Interactable = true;
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(0.5f, Set(group, 0.5f));
    }

    /// <summary>
    /// Sets the group's alpha and returns the alpha its first child is drawn with. That child must
    /// carry a UIImage; here it is Front, whose own colour is left untouched, so the result equals
    /// the group's alpha.
    /// </summary>
    private static float Set(UICanvasGroup g, float alpha)
    {
        g.Alpha = alpha;
        return g.SceneObject.Transform.Children[0].SceneObject.GetComponent<UIImage>()!.EffectiveColor.A;
    }

    [Fact]
    public void Overlay_canvases_are_in_front_of_camera_canvases_whatever_their_sort_order()
    {
        // At 0.01 units per pixel the camera sees 8 by 6 world units. The plane distance of 5 puts
        // the canvas at z -10 + 5 = -5, and the canvas takes 0.01 as its scale so that its 800×600
        // units fill that view.
        var cam = new TestOrthoCamera(new Vector2(800, 600), new Vector3(0, 0, -10), 0.01f);
        var camCanvas = _f.Canvas("CameraCanvas", UICanvasMode.Camera, sortOrder: 100, camera: cam);
        camCanvas.PlaneDistance = 5;
        _f.Image("InCamera", camCanvas, new Vector2(400, 300), new Vector2(200, 200));
        var low = _f.Canvas("LowOverlay", sortOrder: -5);
        _f.Image("Low", low, new Vector2(400, 300), new Vector2(100, 100));
        var high = _f.Canvas("HighOverlay", sortOrder: 3);
        _f.Image("High", high, new Vector2(400, 300), new Vector2(100, 100));

        var hits = new List<UIRaycastHit>();
        _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
        Assert.Equal(["High", "Low", "InCamera"], hits.Select(h => h.SceneObject!.Name));
        // The camera canvas sits at its plane distance in front of the camera and fills the view.
        var camHit = hits[2];
        Assert.Equal(new Vector3(0, 0, -5), camHit.WorldPosition);
        Assert.Equal(5f, camHit.Distance, 4);
        // An overlay hit has no depth in the world and reports distance 0.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new Vector3(0, 0, -5), camCanvas.Transform.Position);
        Assert.Equal(0.01f, camCanvas.Transform.LocalScale.X, 5);

        // Off the overlays' images, the camera canvas is what the pointer is over.
        _f.Input.MoveMouse(new Vector2(330, 300)); _f.Frame();
        Assert.Equal("InCamera", _f.Events.GetPointer(-1)!.CurrentRaycast.SceneObject?.Name);
        Assert.Equal(new Vector3(-0.7f, 0, -5), _f.Events.GetPointer(-1)!.CurrentRaycast.WorldPosition, new Vector3Near(1e-4f));
    }

    [Fact]
    public void Canvases_of_equal_sort_order_sort_by_hierarchy_in_raycasts_and_drawing_alike()
    {
        var x = _f.Canvas("X");
        _f.Image("InX", x, new Vector2(400, 300), new Vector2(100, 100));
        var y = _f.Canvas("Y");
        _f.Image("InY", y, new Vector2(400, 300), new Vector2(100, 100));
        var hits = new List<UIRaycastHit>();
        var drawn = new List<UIGraphic>();
        // Takes the expected names front to back. Raycasts list the front hit first, while drawing
        // goes back to front, so the drawn list must be the exact reverse.
        void Check(params string[] frontToBack)
        {
            _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
            Assert.Equal(frontToBack, hits.Select(h => h.SceneObject!.Name));
            UISystem.For(_f.Engine).GetGraphicsInDrawOrder(drawn);
            Assert.Equal(frontToBack.Reverse(), drawn.Select(g => g.Name));
        }
        Check("InY", "InX");
        // With equal sort orders the later sibling is in front, so moving X to the end swaps the
        // two.
        x.Transform.SetAsLastSibling();
        Check("InX", "InY");
        // The sorting layer outranks the hierarchy: Y comes to the front although X is still the
        // last sibling.
        y.SortingLayer = 1;
        Check("InY", "InX");
    }

    [Fact]
    public void Camera_canvases_sort_by_camera_depth_then_sort_order_and_nested_override_canvases_sort_on_their_own()
    {
        // The sort order of 9 on C1 is higher than on the other canvases, yet C1 ends up at the
        // back, because camera depth 0 against 1 is compared first. The cameras stand 100 units
        // apart with views 8 units wide, so their canvases do not overlap in the world.
        var back = new TestOrthoCamera(new Vector2(800, 600), new Vector3(0, 0, -10), 0.01f, depth: 0);
        var front = new TestOrthoCamera(new Vector2(800, 600), new Vector3(100, 0, -10), 0.01f, depth: 1);
        var c1 = _f.Canvas("C1", UICanvasMode.Camera, sortOrder: 9, camera: back);
        _f.Image("OnBackCamera", c1, new Vector2(400, 300), new Vector2(100, 100));
        var c2 = _f.Canvas("C2", UICanvasMode.Camera, sortOrder: 0, camera: front);
        _f.Image("OnFrontCamera", c2, new Vector2(400, 300), new Vector2(100, 100));
        var c3 = _f.Canvas("C3", UICanvasMode.Camera, sortOrder: 1, camera: front);
        var parentImage = _f.Image("Parent", c3, new Vector2(400, 300), new Vector2(100, 100));
        var nestedObj = new SceneObject("Nested", c3.Transform);
        nestedObj.AddComponent<UIRect>().SizeDelta = new Vector2(800, 600);
        var nested = nestedObj.AddComponent<UICanvas>();
        _f.Image("InNested", nested, new Vector2(400, 300), new Vector2(100, 100));
        // Drawn after "Parent" in the hierarchy, so without its own sorting the nested image is in front.
        var hits = new List<UIRaycastHit>();
        void Cast() => _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
        Cast();
        Assert.Equal(["InNested", "Parent", "OnFrontCamera", "OnBackCamera"], hits.Select(h => h.SceneObject!.Name));
        // Without its own sorting the nested canvas counts as part of C3, and the hit names C3 as
        // its canvas.
        Assert.Same(c3, hits[0].Canvas);

        // With its own order of -1 the nested canvas falls behind C2 (0) and C3 (1). It keeps the
        // front camera's depth, so it stays ahead of C1.
        nested.OverrideSorting = true;
        nested.SortOrder = -1;
        Cast();
        Assert.Equal(["Parent", "OnFrontCamera", "InNested", "OnBackCamera"], hits.Select(h => h.SceneObject!.Name));
        Assert.Same(nested, hits[2].Canvas);

        var drawn = new List<UIGraphic>();
        UISystem.For(_f.Engine).GetGraphicsInDrawOrder(drawn);
        Assert.Equal(["OnBackCamera", "InNested", "OnFrontCamera", "Parent"], drawn.Select(g => g.Name));
    }

    [Fact]
    public void World_canvas_is_hit_through_its_event_camera_and_only_with_a_raycaster()
    {
        var cam = new TestOrthoCamera(new Vector2(800, 600), new Vector3(0, 0, -10), 0.01f);
        var world = _f.Canvas("World", UICanvasMode.World, camera: cam, raycaster: false);
        // 400 by 200 units at a scale of 0.01 make a sign of 4 by 2 world units around (1, 1, 3),
        // so it spans x -1 to 3 and y 0 to 2.
        world.Rect.SizeDelta = new Vector2(400, 200);
        world.Transform.Position = new Vector3(1, 1, 3);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var img = _f.Image("Sign", world, new Vector2(200, 100), new Vector2(400, 200));
        var hits = new List<UIRaycastHit>();
        var probe = new PointerEvent { Position = new Vector2(500, 400) }; // world (1, 1) through the camera
        _f.Events.RaycastAll(probe, hits);
        Assert.Empty(hits);
        world.SceneObject.AddComponent<UIRaycaster>();
        _f.Events.RaycastAll(probe, hits);
        Assert.Equal("Sign", Assert.Single(hits).SceneObject!.Name);
        // The distance runs along the camera's view, from z -10 to the sign at z 3.
        Assert.Equal(13f, hits[0].Distance, 3);
        // The camera maps pixel 720 to x (720 - 400) * 0.01 = 3.2, just beyond the edge.
        probe.Position = new Vector2(720, 400); // world x 4.2: past the sign's right edge at x 3
        _f.Events.RaycastAll(probe, hits);
        Assert.Empty(hits);
        img.RaycastTarget = false;
        // Returns to the point that hit before, so the empty result can only come from
        // RaycastTarget.
        probe.Position = new Vector2(500, 400);
        _f.Events.RaycastAll(probe, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Clip_region_hides_the_parts_of_children_outside_it()
    {
        var canvas = _f.Canvas("Canvas");
        var view = _f.Image("View", canvas, new Vector2(400, 300), new Vector2(200, 200), record: false);
        view.SceneObject.AddComponent<UIClipRegion>();
        // Content is centred in View and covers x 100 to 700 on the screen, while View covers only
        // 300 to 500. So 450 is on both, with the child in front, and 600 is on Content's hidden
        // part.
        _f.Image("Content", view, new Vector2(100, 100), new Vector2(600, 100), record: false);
        var hits = new List<UIRaycastHit>();
        _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(450, 300) }, hits);
        Assert.Equal(["Content", "View"], hits.Select(h => h.SceneObject!.Name));
        _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(600, 300) }, hits); // inside Content, outside View
        Assert.Empty(hits);
    }

    [Fact]
    public void Pointer_over_UI_follows_each_finger()
    {
        var canvas = _f.Canvas("Canvas");
        _f.Image("Pad", canvas, new Vector2(100, 100), new Vector2(100, 100));
        _f.Input.BeginTouch(3, new Vector2(100, 100)).BeginTouch(4, new Vector2(600, 500)); _f.Frame();
        Assert.True(_f.Events.IsPointerOverUI(3));
        Assert.False(_f.Events.IsPointerOverUI(4));
        // Without an id the question is about the mouse, which touches do not affect.
        Assert.False(_f.Events.IsPointerOverUI());
        Assert.Equal(["Pad:enter", "Pad:down"], _f.Log);

        _f.Input.MoveTouch(3, new Vector2(300, 100)).MoveTouch(4, new Vector2(100, 110)); _f.Frame();
        Assert.False(_f.Events.IsPointerOverUI(3));
        Assert.True(_f.Events.IsPointerOverUI(4));

        // Finger 4 was pressed off the pad, so its lift gives the pad an exit but no up. The
        // pointer of a lifted finger is then gone, and GetPointer returns null.
        _f.Input.EndTouch(4); _f.Frame();
        Assert.False(_f.Events.IsPointerOverUI(4));
        Assert.Null(_f.Events.GetPointer(4));
        _f.Input.EndTouch(3); _f.Frame();
        // Finger 3 leaves the pad as its drag begins; finger 4 slides onto it and lifts; finger 3 lifts outside.
        Assert.Equal(["Pad:enter", "Pad:down", "Pad:exit", "Pad:begin", "Pad:drag", "Pad:enter", "Pad:exit", "Pad:up", "Pad:end"], _f.Log);
        var rec = _f.Engine.FindObject("Pad")!.GetComponent<EventRecorder>()!;
        Assert.Equal([3, 3, 3, 3, 3, 4, 4, 3, 3], rec.Seen.Select(s => s.PointerId));
    }

    [Fact]
    public void Only_the_current_event_system_dispatches_and_another_takes_over_when_it_goes()
    {
        // The fixture's event system was there first and stays current; this one only waits.
        var second = new SceneObject("Second").AddComponent<UIEventSystem>();
        Assert.Same(_f.Events, UISystem.For(_f.Engine).CurrentEventSystem);
        Assert.Same(_f.Events, UIEventSystem.Current);
        var canvas = _f.Canvas("Canvas");
        _f.Image("A", canvas, new Vector2(400, 300), new Vector2(100, 100));
        _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
        Assert.Equal(["A:enter", "A:down"], _f.Log);
        _f.Events.Enabled = false; // lets go of its pointers: the element hears the pointer leave
        // The exit is logged as soon as the system is disabled, with no frame in between.
        Assert.Equal("A:exit", _f.Log[^1]);
        Assert.Same(second, UIEventSystem.Current);
        // The second system did not take part in the press, so this release gives A no up. The
        // following press starts a normal enter and down.
        _f.Input.ReleaseMouse(); _f.Frame();
        _f.Input.PressMouse(); _f.Frame();
        Assert.Equal(["A:enter", "A:down", "A:exit", "A:enter", "A:down"], _f.Log);
        Assert.True(second.IsPointerOverUI());
        Assert.False(_f.Events.IsPointerOverUI());
    }

    [Fact]
    public void Exceptions_in_receivers_are_logged_and_do_not_stop_the_dispatch()
    {
        var canvas = _f.Canvas("Canvas");
        var img = _f.Image("A", canvas, new Vector2(400, 300), new Vector2(100, 100));
        // Thrower sits on the same object as the recorder, so both are called for one press and
        // the recorder's log shows whether the dispatch carried on.
        img.SceneObject.AddComponent<Thrower>();
        var logged = new List<string>();
        // The log is shared by the whole process and may call from other threads, hence the lock
        // here and around the assertion.
        Action<LogEntry> sub = e => { lock (logged) logged.Add(e.Message); };
        Lumen.Log.Subscribe(sub);
        try
        {
            _f.Input.PressMouse(new Vector2(400, 300)); _f.Frame();
            _f.Input.ReleaseMouse(); _f.Frame();
        }
        finally
        {
            // Unsubscribes even if a frame throws; otherwise the handler would go on collecting
            // messages after this test.
            Lumen.Log.Unsubscribe(sub);
        }
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click"], _f.Log);
        // Looks for one matching message and not an exact list, since unrelated entries may arrive
        // in the meantime.
        lock (logged) Assert.Contains(logged, m => m.Contains("boom") && m.Contains("Thrower"));
    }

    private sealed class Thrower : Behaviour, IPointerDownReceiver
    {
        public void OnPointerDown(PointerEvent pointer) => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Compares vectors by distance, for positions that went through float arithmetic.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must then share a hash code, which only a
    /// constant can guarantee.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
