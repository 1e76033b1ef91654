/*
 * Checks that a UI object's pointer events reach the handlers subscribed on its
 * EventTriggerListener. The constructor builds an event system, a canvas with a raycaster and one
 * button. Each test then subscribes, scripts mouse input and steps the fixture's engine, because
 * the effects of the input are read after a frame. Handlers append to the fixture's log, so the
 * assertions can compare the order of events as well as their number.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly InteractionFixture _f = new();
    private readonly SceneObject _button;

    /// <summary>
    /// With both anchors at zero the anchored position counts from the canvas corner, so (200, 200)
    /// is also the screen point the tests press. The event system and the raycaster must both exist
    /// for a press to find the button.
    /// </summary>
    public EventTriggerListenerTests()
    {
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRaycaster>();
        _button = new SceneObject("Button", canvas.Transform);
        var r = _button.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(100, 100);
        r.AnchoredPosition = new Vector2(200, 200);
        _button.AddComponent<UIImage>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The six handlers share one log and write in the order they are called, which lets a test
    /// compare a whole event sequence with one list.
    /// </summary>
    private void Listen(EventTriggerListener l)
    {
        var log = _f.Log;
        l.OnClick += (go, _) => log.Add("click " + go.Name);
        l.OnDown += (go, _) => log.Add("down " + go.Name);
        l.OnEnter += (go, _) => log.Add("enter " + go.Name);
        l.OnExit += (go, _) => log.Add("exit " + go.Name);
        l.OnUp += (go, _) => log.Add("up " + go.Name);
        l.OnDragging += (go, e) => log.Add($"drag {go.Name} {e.Position.X}");
    }

    [Fact]
    public void Get_adds_one_listener_and_returns_it_again()
    {
        var first = EventTriggerListener.Get(_button);
        Assert.Same(first, EventTriggerListener.Get(_button));
        Assert.Single(_button.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void A_tap_reports_enter_down_up_click_and_exit_with_the_object()
    {
        Listen(EventTriggerListener.Get(_button));
        _f.Input.MoveMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.PressMouse(); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        // (600, 600) lies well outside the 100 by 100 button, so this move produces the exit
        // entry.
        _f.Input.MoveMouse(new Vector2(600, 600)); _f.Frame();
        Assert.Equal(["enter Button", "down Button", "up Button", "click Button", "exit Button"], _f.Log);
    }

    [Fact]
    public void A_drag_reports_every_drag_event_and_no_begin_or_end()
    {
        Listen(EventTriggerListener.Get(_button));
        // The press frame itself gives no drag entry; the first one carries X = 220, from the
        // first move.
        _f.Input.PressMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(220, 200)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(230, 200)); _f.Frame();
        _f.Frame(); // no movement, no drag event
        _f.Input.MoveMouse(new Vector2(240, 200)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["drag Button 220", "drag Button 230", "drag Button 240"], _f.Log.Where(s => s.StartsWith("drag")));
        Assert.Equal(["down Button", "up Button"], _f.Log.Where(s => s.StartsWith("down") || s.StartsWith("up")));
    }

    [Fact]
    public void Events_without_subscribers_are_dropped_and_removing_a_handler_stops_it()
    {
        var l = EventTriggerListener.Get(_button);
        var clicks = 0;
        // The delegate is kept in a variable because -= removes only an equal delegate; a second
        // lambda with the same body would not match.
        EventTriggerListener.VoidDelegate1 handler = (_, _) => clicks++;
        l.OnClick += handler;
        _f.Input.PressMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        l.OnClick -= handler;
        // The same click again, now with no handler on any event: it must neither throw nor raise
        // the count above 1.
        _f.Input.PressMouse(new Vector2(200, 200)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(1, clicks);
    }
}
