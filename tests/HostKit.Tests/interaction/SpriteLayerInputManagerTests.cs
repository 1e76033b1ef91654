/*
 * Checks how SpriteLayerInputManager turns pointer input into down, move, click, click-none and up
 * events for the objects under the pointer. The constructor sets up one manager and two boxes,
 * Apple at x = -2 and Pear at x = 2, whose recorders write received messages to the fixture's log.
 * Tests that call Subscribe read callback entries from that same log; the others read messages,
 * since a subscribed event replaces its message. As with other simulated input, a press, move or
 * release takes effect in the frame stepped after it.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;
using static HostKit.Tests.Interaction.InteractionFixture;

namespace HostKit.Tests.Interaction;

public sealed class SpriteLayerInputManagerTests : IDisposable
{
    private readonly InteractionFixture _f = new();
    private readonly SpriteLayerInputManager _m;

    /// <summary>
    /// The field initializer has built the fixture by now, which the new scene objects need. The
    /// closing frame lets manager and boxes start before a test sends input.
    /// </summary>
    public SpriteLayerInputManagerTests()
    {
        _m = new SceneObject("Input").AddComponent<SpriteLayerInputManager>();
        _f.Box("Apple", new Vector3(-2, 0, 0)).AddComponent<MessageRecorder>().Log = _f.Log;
        _f.Box("Pear", new Vector3(2, 0, 0)).AddComponent<MessageRecorder>().Log = _f.Log;
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Must be called before the press, or the down event is delivered as a message instead. The
    /// recorders on the boxes stay attached, so a message sent in addition to a callback would
    /// break the exact log comparisons.
    /// </summary>
    private void Subscribe()
    {
        var log = _f.Log;
        // Gives pressed object, then object under the pointer, with "-" for null: "Apple>Pear" is
        // a press on Apple with the pointer now on Pear.
        string D(SpriteLayerInputManager.TouchEvent e) => $"{e.pressObject?.Name ?? "-"}>{e.pointerOnObject?.Name ?? "-"}";
        _m.OnDown += e => log.Add("OnDown " + D(e));
        _m.OnMove += e => log.Add("OnMove " + D(e));
        _m.OnClick += e => log.Add("OnClick " + D(e));
        _m.OnClickNone += e => log.Add("OnClickNone " + D(e));
        _m.OnUp += e => log.Add("OnUp " + D(e));
    }

    [Fact]
    public void A_tap_on_an_object_gives_down_moves_click_and_up_in_order()
    {
        Subscribe();
        SpriteLayerInputManager.TouchEvent? seen = null;
        _m.OnUp += e => seen = e;
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(-1.9f, 0.1f)); _f.Frame();
        _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        // Press, move and hold frames give one move sample each, the press frame right after its
        // down; the release frame gives click and up but no move. At down the object under the
        // pointer is not filled in yet, hence "Apple>-".
        Assert.Equal([
            "OnDown Apple>-",
            "OnMove Apple>Apple",
            "OnMove Apple>Apple",
            "OnMove Apple>Apple",
            "OnClick Apple>Apple",
            "OnUp Apple>Apple"], _f.Log);
        // The press position keeps the start of the gesture while position follows the pointer, so
        // the two differ by the 0.1 moved.
        Assert.Equal(-2, seen!.pressPosition.X, 3);
        Assert.Equal(-10, seen.pressPosition.Z, 3); // the pointer's z is 0: the camera plane
        Assert.Equal(-1.9f, seen.position.X, 3);
    }

    [Fact]
    public void The_move_sample_carries_the_movement_since_the_previous_one()
    {
        var deltas = new List<Vector3>();
        // The value is the step since the last sample, not since the press: zero for the first, 1
        // for the move from -2 to -1, and zero again while the pointer rests.
        _m.OnMove += e => deltas.Add(e.detal);
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(-1, 0)); _f.Frame();
        _f.Frame();
        Assert.Equal(3, deltas.Count);
        Assert.Equal(Vector3.Zero, deltas[0]);
        Assert.Equal(1, deltas[1].X, 3);
        Assert.Equal(Vector3.Zero, deltas[2]);
    }

    [Fact]
    public void Press_on_one_object_and_release_on_another_gives_no_click_and_up_goes_to_both()
    {
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(2, 0)); _f.Frame();
        // Drops the down and move messages, so the comparison holds only what the release causes.
        _f.Log.Clear();
        _f.Input.ReleaseMouse(); _f.Frame();
        // The object under the pointer hears of the release first, then the pressed one. No click
        // appears, because the two are not the same object.
        Assert.Equal(["Pear:OnUp(Apple>Pear)", "Apple:OnUp(Apple>Pear)"], _f.Log);
    }

    [Fact]
    public void Messages_go_to_the_pressed_object_and_follow_the_pointer()
    {
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        // Pressed object and object under the pointer are both Apple here, and it gets a single
        // up, not one for each role.
        Assert.Equal(["Apple:OnDown(Apple>-)", "Apple:OnMove(Apple>Apple)", "Apple:OnClick(Apple>Apple)", "Apple:OnUp(Apple>Apple)"], _f.Log);
    }

    [Fact]
    public void A_message_receiver_gets_every_message_alone()
    {
        var receiver = new SceneObject("Receiver");
        receiver.AddComponent<MessageRecorder>().Log = _f.Log;
        // With a receiver set, messages go there even when no object was hit. A press on empty
        // space gives no down, so the first entry is a move with both objects null.
        _m.messageReceiver = receiver;
        _f.Input.PressMouse(InteractionFixture.Screen(5, 3)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["Receiver:OnMove(->-)", "Receiver:OnClickNone(->-)", "Receiver:OnUp(->-)"], _f.Log);
    }

    [Fact]
    public void A_quick_tap_on_empty_space_gives_click_none_then_up_and_no_down()
    {
        Subscribe();
        _f.Input.PressMouse(InteractionFixture.Screen(5, 3)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["OnMove ->-", "OnClickNone ->-", "OnUp ->-"], _f.Log);
    }

    /// <summary>
    /// The release is seen one 0.02 s frame after the hold: 0.48 + 0.02 = 0.50 s still clicks,
    /// while 0.50 + 0.02 = 0.52 s does not.
    /// </summary>
    [Theory]
    [InlineData(0.48f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, false)]
    public void A_click_must_be_released_before_the_click_time_ends(float held, bool clicks)
    {
        Subscribe();
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Seconds(held);
        _f.Input.ReleaseMouse(); _f.Frame(); // the release frame adds one more frame time
        Assert.Equal(clicks, _f.Log.Contains("OnClick Apple>Apple"));
        Assert.Equal("OnUp Apple>Apple", _f.Log[^1]);
    }

    [Fact]
    public void Moving_too_far_is_no_click()
    {
        Subscribe();
        // Objects and empty space have separate distance limits, and both are set so that each
        // gesture exceeds its own.
        _m.clickMoveValid = 0.5f;
        _m.clickNoneMoveValid = 0.5f;
        // Both ends lie within 0.4 of Apple's centre, so pressed and released object agree and
        // only the distance, 0.7 against 0.5, rules out the click. The second gesture moves 1 unit
        // over empty space.
        _f.Input.PressMouse(InteractionFixture.Screen(-2.4f, 0)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(-1.7f, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        _f.Input.PressMouse(InteractionFixture.Screen(5, 3)); _f.Frame();
        _f.Input.MoveMouse(InteractionFixture.Screen(5, 4)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.DoesNotContain(_f.Log, s => s.StartsWith("OnClick"));
    }

    [Fact]
    public void With_two_fingers_nothing_moves_or_releases_until_one_lifts()
    {
        Subscribe();
        _f.Input.BeginTouch(0, InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.BeginTouch(1, InteractionFixture.Screen(2, 0)); _f.Frame();
        // From here the log must not grow while two fingers count, including the frame in which
        // finger 0 ends.
        var count = _f.Log.Count;
        _f.Input.MoveTouch(0, InteractionFixture.Screen(-2.1f, 0)); _f.Frames(3);
        _f.Input.EndTouch(0); _f.Frame(); // finger 1 is still down: the release is not seen
        Assert.Equal(count, _f.Log.Count);
        _f.Frame();
        // Finger 1 is now the primary pointer, still held: the press goes on with move samples.
        Assert.StartsWith("OnMove", _f.Log[^1]);
        _f.Input.EndTouch(1); _f.Frame();
        // The press still belongs to Apple, where finger 0 began, but the release happens on Pear
        // under finger 1. The two differ, so there is no click.
        Assert.Equal("OnUp Apple>Pear", _f.Log[^1]);
    }

    [Fact]
    public void A_press_over_UI_is_ignored()
    {
        Subscribe();
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRaycaster>();
        var panel = new SceneObject("Panel", canvas.Transform);
        var rect = panel.AddComponent<UIRect>();
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas, so
        // it covers Apple wherever that is on screen.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<UIImage>();
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Empty(_f.Log);
        // With the UI check off, the same press through the same panel reaches Apple.
        _m.isCheckOnUGUI = false;
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        Assert.Equal("OnDown Apple>-", _f.Log[0]);
    }

    [Fact]
    public void The_layer_mask_hides_objects_from_the_queries()
    {
        Subscribe();
        // Only layer 7 is queried. Apple is not found, and the tap runs just like one on empty
        // space: no down, and click-none in place of click.
        _m.layerMask = 1 << 7;
        _f.Input.PressMouse(InteractionFixture.Screen(-2, 0)); _f.Frame();
        _f.Input.ReleaseMouse(); _f.Frame();
        Assert.Equal(["OnMove ->-", "OnClickNone ->-", "OnUp ->-"], _f.Log);
    }
}
