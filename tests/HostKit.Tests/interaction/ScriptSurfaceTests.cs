/*
 * Runs Lua scripts against the interaction components to show that the binding layer carries
 * callbacks, enums, arrays and return values both ways. Each test builds a scene in C#, hands
 * objects to Lua as globals and lets a script subscribe handlers that write to Lua globals.
 * Scripted mouse input and engine frames then trigger those handlers, and the C# side reads the
 * globals back to compare them. Types must be registered before the runtime starts.
 */
using System.Numerics;
using HostKit.Interaction;
using HostKit.ScriptHost.Binding;
using Lumen;
using static HostKit.Tests.Interaction.InteractionFixture;

namespace HostKit.Tests.Interaction;

/// <summary>The interaction callbacks subscribed from Lua through the binding layer, driven by scripted input.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// The scripts use some of these by name, such as SpriteDrag, InputUtil and MathUtil. Others
    /// are the types of objects and values that handlers receive or read, such as Collider2D,
    /// PointerEvent and Vector2.
    /// </summary>
    private static readonly Type[] Types =
    [
        typeof(SpriteDrag), typeof(UGUIDrag), typeof(SpriteLayerInputManager), typeof(SpriteTouch), typeof(ListenerList),
        typeof(EventTriggerListener), typeof(InputUtil), typeof(MathUtil),
        typeof(SceneObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(Collider2D), typeof(PointerEvent),
        typeof(Rect), typeof(Vector2), typeof(Vector3),
    ];

    private readonly InteractionFixture _f = new();
    private readonly LuaRuntime _lua = new();

    public ScriptSurfaceTests()
    {
        _lua.RegisterTypes(Types);
        _lua.Start();
    }

    /// <summary>
    /// The Lua runtime goes first, while the engine objects its handlers are subscribed to still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    private object? Global(string name) => _lua.GetGlobal(name);

    [Fact]
    public void Scripts_subscribe_to_the_drag_callbacks_refuse_a_drag_and_read_the_drop()
    {
        // The shape sits on layer 3 and the slot on layer 0. The script's drop mask of 1 has only
        // the bit for layer 0, so the drop finds the slot and not the dragged shape itself.
        var shape = _f.Box("Shape", Vector3.Zero, layer: 3);
        var drag = shape.AddComponent<SpriteDrag>();
        _f.Box("Slot", new Vector3(3, 0, 1));
        _f.Frame();
        _lua.SetGlobal("drag", drag);
        // The validity handler returns the Lua variable allow, so the test can change the answer
        // later without subscribing again. Lua counts from 1, so cols[1] is the first collider.
        _lua.DoString("""
            log = {}
            allow = false
            drag.sendHoverEvent = true
            drag.dropRayCastMask = 1
            drag.releaseAutoBack = true
            drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition
            drag.DragValidCheckEvent:Add(function() return allow end)
            drag.OnBeginDragAction:Add(function(d) log[#log + 1] = 'begin ' .. tostring(d == drag) end)
            drag.OnDropColliderAction:Add(function(d, cols) log[#log + 1] = 'drop ' .. cols[1].SceneObject.Name end)
            drag.OnTweenBackAction:Add(function(d) log[#log + 1] = 'back' end)
            """);
        // The button goes down while allow is false and stays down. The drag is refused until the
        // variable changes, then begins under the same press, which is why 'begin' is logged just
        // once.
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Frames(2);
        Assert.Equal(false, _lua.DoString("return drag.canDrag")[0]);
        _lua.DoString("allow = true");
        _f.Frame();
        // The hundred frames, 2 s of simulated time, let the shape reach the pointer before the
        // release.
        _f.Input.MoveMouse(InteractionFixture.Screen(3, 0)); _f.Frames(100);
        _f.Input.ReleaseMouse(); _f.Frame();
        // 0.6 s is enough for the tweened return to end and log 'back'.
        _f.Seconds(0.6f);
        Assert.Equal(new object?[] { "begin true", "drop Slot", "back" }, ((ScriptTable)Global("log")!).ToArray());
        Assert.Equal(Vector3.Zero, shape.Transform.Position);
        // An enum value reaches Lua as an integer and comes back as a long, hence 2L.
        Assert.Equal(2L, _lua.DoString("return drag.backEffect")[0]);
        // Called without a drag, BackPosition applies the effect it is given and not the
        // backEffect set earlier; the destruction is visible after the next frame.
        _lua.DoString("drag:BackPosition(SpriteDrag.DragBackEffect.Destroy)");
        _f.Frame();
        Assert.True(shape.IsDestroyed);
    }

    [Fact]
    public void Scripts_receive_touch_events_and_taps()
    {
        _f.Box("Apple", new Vector3(-2, 0, 0));
        // Star carries its own SpriteTouch while the manager also watches the scene, so one tap on
        // it gives two entries, 'star' before 'click Star'.
        var star = _f.Box("Star", new Vector3(2, 0, 0)).AddComponent<SpriteTouch>();
        var manager = new SceneObject("Input").AddComponent<SpriteLayerInputManager>();
        _lua.SetGlobal("manager", manager);
        _lua.SetGlobal("star", star);
        _lua.DoString("""
            log = {}
            manager.OnClick:Add(function(e) log[#log + 1] = 'click ' .. e.pressObject.Name end)
            manager.OnClickNone:Add(function(e) log[#log + 1] = 'none' end)
            star.layerMask = -1
            star.onClick:Add(function() log[#log + 1] = 'star' end)
            """);
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        // World (6, 3) is screen point (1072, 576), inside the 1280 by 720 screen but over no box,
        // so the manager reports a click on nothing.
        _f.Input.PressMouse(InteractionFixture.Screen(6, 3)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(new object?[] { "click Apple", "star", "click Star", "none" }, ((ScriptTable)Global("log")!).ToArray());

        // The same tap on Apple that logged a click before must now add nothing, so the log stays
        // at four entries.
        _lua.DoString("InputUtil.isOnUI = true");
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(4, ((ScriptTable)Global("log")!).ToArray().Length);
        Assert.Equal(true, _lua.DoString("return InputUtil.isOnUI")[0]);
    }

    [Fact]
    public void Scripts_listen_to_UI_events_and_use_the_math_helpers()
    {
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRaycaster>();
        var button = new SceneObject("Button", canvas.Transform);
        var r = button.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = new Vector2(200, 200);
        button.AddComponent<UIImage>();
        _lua.SetGlobal("button", button);
        // The handler is a global because the later script has to pass the same function to
        // Remove. Plain tables stand for rectangles: the first pair only touches at x = 10, the
        // second overlaps once its negative size is flipped. math.floor keeps a fraction out of
        // the expected text.
        _lua.DoString("""
            clicked = nil
            local l = EventTriggerListener.Get(button)
            same = l == EventTriggerListener.Get(button)
            handler = function(go, e) clicked = go.Name .. ' ' .. math.floor(e.Position.x) end
            l.OnClick:Add(handler)
            hit = MathUtil.Intersect({x = 0, y = 0, width = 10, height = 10}, {x = 10, y = 0, width = 5, height = 5})
            hit2 = MathUtil.Intersect({x = 10, y = 10, width = -10, height = -10}, {x = 5, y = 5, width = 1, height = 1})
            shuffled = MathUtil.RandomSort({1, 2, 3})
            """);
        _f.Input.PressMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal("Button 200", Global("clicked"));
        Assert.Equal(true, Global("same"));
        Assert.Equal(false, Global("hit"));
        Assert.Equal(true, Global("hit2"));
        Assert.Equal(3, ((ScriptTable)Global("shuffled")!).ToArray().Length);
        // Get returns the existing listener, so a handler added through one call can be removed
        // through another. Clearing the variable first makes a late call visible.
        _lua.DoString("EventTriggerListener.Get(button).OnClick:Remove(handler); clicked = nil");
        _f.Input.PressMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Null(Global("clicked"));
    }
}
