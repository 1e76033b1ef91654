/*
 * Exercises SpriteTouch, which reports down, click and up for taps on its own collider, along with
 * the ListenerList that holds such listeners. Tappable builds a box with the component and has its
 * three listeners write "name:event" to the fixture's log, which the tests compare as a whole.
 * Tappable steps no frame, so a test steps one before sending input. Two tests also listen to the
 * global log to check the component's debug line, and they must take that listener off again.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;
using static HostKit.Tests.Interaction.InteractionFixture;

namespace HostKit.Tests.Interaction;

public sealed class SpriteTouchTests : IDisposable
{
    private readonly InteractionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The mask -1 has all bits set, so no layer is left out of the query. The name is captured by
    /// the listeners, so several objects can share one log.
    /// </summary>
    private SpriteTouch Tappable(string name, Vector3 at, bool multi = false)
    {
        var o = _f.Box(name, at);
        var touch = o.AddComponent<SpriteTouch>();
        touch.layerMask = -1;
        touch.supportMultiTouch = multi;
        var log = _f.Log;
        touch.onDown.Add(() => log.Add(name + ":down"));
        touch.onClick.Add(() => log.Add(name + ":click"));
        touch.onUp.Add(() => log.Add(name + ":up"));
        return touch;
    }

    [Fact]
    public void A_quick_tap_clicks_and_a_slow_one_only_goes_up()
    {
        // The log is global to the process and other tests may write to it from their own threads,
        // hence the concurrent queue and the removal in the finally block.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<LogEntry> listen = e => lines.Enqueue(e.Message);
        Lumen.Log.Subscribe(listen);
        try
        {
        Tappable("Star", Vector3.Zero);
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        // With the release frame this makes 0.12 s, which still clicks; the second tap, at 0.16 s,
        // does not. The limit lies between the two.
        _f.Frames(5); // 0.1 s
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Star:down", "Star:click", "Star:up"], _f.Log);
        }
        finally { Lumen.Log.Unsubscribe(listen); }
        // a developer's line: not logged unless debug output is on
        Assert.DoesNotContain(lines, l => l.StartsWith("SpriteTouch Col.Length", StringComparison.Ordinal));

        _f.Log.Clear();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Frames(7); // 0.14 s + the release frame: 0.16 s
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Star:down", "Star:up"], _f.Log);
    }

    [Fact]
    public void With_debug_output_on_each_press_logs_how_many_colliders_it_found()
    {
        Lumen.Application.Install(_f.Engine, new ApplicationSettings { DebugOutput = true });
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The log is global, so lines written while another engine is current are dropped;
        // otherwise the exact comparison at the end could pick up a line from another test.
        Action<LogEntry> listen = e => { if (Engine.CurrentOrNull == _f.Engine) lines.Enqueue(e.Message); };
        Lumen.Log.Subscribe(listen);
        try
        {
            Tappable("Star", Vector3.Zero);
            _f.Frame();
            _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
            _f.Input.ReleaseMouse(); _f.Frame();
        }
        finally { Lumen.Log.Unsubscribe(listen); }
        // The number is joined straight to the text: "Col.Length" followed by 1 for the single box
        // under the press.
        Assert.Equal(["SpriteTouch Col.Length1"], lines.Where(l => l.StartsWith("SpriteTouch", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_layer_mask_nothing_is_found()
    {
        var t = Tappable("Star", Vector3.Zero);
        // A mask of 0 holds no layer, so the query returns nothing, even for a press at the centre
        // of the box.
        t.layerMask = 0;
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Empty(_f.Log);
    }

    [Theory]
    [InlineData(true, "Star:down|Star:click|Star:up")]
    [InlineData(false, "")]
    public void Overlapping_colliders_are_ignored_unless_several_are_allowed(bool several, string expected)
    {
        // The press hits two colliders. With supportCheckMultiCol false that alone drops the
        // press, although the star comes first; with true the star, being first, takes it.
        var star = Tappable("Star", Vector3.Zero);
        star.supportCheckMultiCol = several;
        var cloud = new SceneObject("Cloud");
        cloud.Transform.Position = new Vector3(0, 0, 1); // behind the star: the star is first
        cloud.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(expected, string.Join("|", _f.Log));
    }

    [Fact]
    public void A_press_on_another_object_is_not_ours()
    {
        Tappable("Star", Vector3.Zero);
        Tappable("Moon", new Vector3(3, 0, 0));
        _f.Frame();
        // The press belongs to Moon, so Moon gets the up even though the pointer has left it, but
        // no click. Star, where the release happens, had no press and stays silent.
        _f.Input.PressMouse(InteractionFixture.Screen(3, 0)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Moon:down", "Moon:up"], _f.Log);
    }

    [Fact]
    public void Several_fingers_tap_several_objects_and_other_fingers_ends_are_ignored()
    {
        Tappable("Star", Vector3.Zero, multi: true);
        Tappable("Moon", new Vector3(3, 0, 0), multi: true);
        _f.Frame();
        _f.Input.BeginTouch(0, InteractionFixture.Screen(0, 0)).BeginTouch(1, InteractionFixture.Screen(3, 0)); _f.Frame();
        Assert.Equal(["Star:down", "Moon:down"], _f.Log);
        // This finger lands where there is no object. Its end must not be taken for the end of
        // finger 0 or 1, which are still held.
        _f.Input.BeginTouch(2, InteractionFixture.Screen(-4, -4)); _f.Frame();
        _f.Input.EndTouch(2); _f.Frame(); // nobody's finger
        // Finger 1 has been down for three frames, about 0.06 s, so its end still clicks. Finger 0
        // goes on alone and by its own end is too late for a click.
        _f.Input.EndTouch(1); _f.Frame();
        Assert.Equal(["Star:down", "Moon:down", "Moon:click", "Moon:up"], _f.Log);
        _f.Frames(25); // finger 0 is held past 0.5 s
        _f.Input.EndTouch(0); _f.Frame();
        Assert.Equal(["Star:down", "Moon:down", "Moon:click", "Moon:up", "Star:up"], _f.Log);
    }

    [Fact]
    public void A_finger_that_ends_off_the_object_gives_up_without_click()
    {
        Tappable("Star", Vector3.Zero, multi: true);
        _f.Frame();
        // The id 4 is used while no other finger is down, so the component has to follow the
        // finger by its id and not by its place in the list of touches.
        _f.Input.BeginTouch(4, InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.MoveTouch(4, InteractionFixture.Screen(5, 3)); _f.Frame();
        _f.Input.EndTouch(4); _f.Frame();
        Assert.Equal(["Star:down", "Star:up"], _f.Log);
    }

    [Fact]
    public void Multi_touch_mode_still_answers_the_mouse_when_no_finger_is_down()
    {
        // Multi-touch mode is on but no touch is sent, so the tap can only arrive through the
        // mouse.
        Tappable("Star", Vector3.Zero, multi: true);
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Star:down", "Star:click", "Star:up"], _f.Log);
    }

    [Fact]
    public void Nothing_happens_without_an_enabled_collider()
    {
        var t = Tappable("Star", Vector3.Zero);
        // Disabled before the first frame, so the component never sees an enabled collider on its
        // object. Its listeners are attached, yet no event may come.
        t.SceneObject.GetComponent<BoxCollider2D>()!.Enabled = false;
        _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Empty(_f.Log);
    }

    [Fact]
    public void Listener_lists_add_remove_and_clear()
    {
        var list = new ListenerList();
        var log = new List<int>();
        Action one = () => log.Add(1);
        list.Add(one);
        list.Add(() => log.Add(2));
        list.Add(one);
        list.Invoke();
        Assert.True(list.Remove(one));
        list.Invoke();
        list.Clear();
        list.Invoke();
        Assert.False(list.Remove(one));
        // The first call gives 1, 2, 1. Remove takes out only one entry, and the last one: the
        // second call gives 1, 2, where removing the first would give 2, 1. After Clear nothing
        // runs and Remove returns false.
        Assert.Equal([1, 2, 1, 1, 2], log);
    }
}
