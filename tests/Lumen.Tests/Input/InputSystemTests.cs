/*
 * Drives the input system with a ScriptedInput in place of real devices. A test queues presses,
 * moves and touches on the script, and the queued input becomes visible on InputSystem only once
 * Frame has stepped the engine. Reads between two Frame calls therefore describe the last frame
 * that ran. The pointer tests record one Pointer string per frame and compare the whole sequence.
 */
using System.Numerics;

namespace Lumen.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly InputSystem _input;
    private readonly ScriptedInput _script;

    public InputSystemTests()
    {
        _input = InputSystem.For(_engine);
        // Swaps the script in before a frame has run, so no test frame reads another source.
        _script = _input.UseScriptedInput();
    }

    public void Dispose() => _engine.Dispose();

    private void Frame() => _engine.Step(1f / 60f);

    /// <summary>
    /// Packs the three flags into letters, D for went down, H for held and U for went up. The press
    /// frame reads "DH", because the button is already held then; a release frame reads "U" alone.
    /// </summary>
    private string Pointer() => $"{(_input.PointerWentDown ? "D" : "")}{(_input.PointerHeld ? "H" : "")}{(_input.PointerWentUp ? "U" : "")}";

    [Fact]
    public void Primary_pointer_reports_down_held_and_up_for_one_frame_each()
    {
        var seen = new List<string>();
        _script.MoveMouse(new Vector2(10, 20)); Frame(); seen.Add(Pointer());
        _script.PressMouse(); Frame(); seen.Add(Pointer());
        _script.MoveMouse(new Vector2(15, 20)); Frame(); seen.Add(Pointer());
        // The delta covers one frame: from (10, 20) to (15, 20) is (5, 0).
        Assert.Equal(new Vector2(5, 0), _input.PointerDelta);
        Frame(); seen.Add(Pointer());
        _script.ReleaseMouse(); Frame(); seen.Add(Pointer());
        Frame(); seen.Add(Pointer());
        Assert.Equal(["", "DH", "H", "H", "U", ""], seen);
        Assert.Equal(new Vector2(15, 20), _input.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_between_two_polls_is_held_for_one_frame_and_the_back_key_for_one()
    {
        var seen = new List<string>();
        // Press and release both fall before one poll. The release is put off to the next frame,
        // otherwise the click would never be seen as held.
        _script.TapMouse(new Vector2(40, 30)); Frame(); seen.Add(Pointer());
        Assert.Equal(new Vector2(40, 30), _input.PointerPosition);
        Assert.True(_input.MouseHeld);
        Frame(); seen.Add(Pointer());
        Assert.False(_input.MouseHeld);
        Frame(); seen.Add(Pointer());
        // a tap while the button is held already changes nothing; a press right after a tap is a new press
        _script.PressMouse(); Frame(); seen.Add(Pointer());
        _script.TapMouse(new Vector2(40, 30)); Frame(); seen.Add(Pointer());
        Frame(); seen.Add(Pointer());
        _script.TapMouse(new Vector2(40, 30)); Frame(); seen.Add(Pointer());
        _script.PressMouse(); Frame(); seen.Add(Pointer());
        // One entry per frame. The tap made during a hold gives "U" and then an empty frame; the
        // press right after the last tap gives "H" without a second "D".
        Assert.Equal(["DH", "U", "", "DH", "U", "", "DH", "H"], seen);

        Assert.False(_input.BackPressed);
        _script.PressBack(); Frame();
        Assert.True(_input.BackPressed);
        Frame();
        Assert.False(_input.BackPressed);
    }

    [Fact]
    public void Touches_get_phases_keep_their_order_and_drive_the_primary_pointer()
    {
        _script.BeginTouch(7, new Vector2(100, 100)); Frame();
        // A new touch has no earlier position, so its delta is zero.
        Assert.Equal([new Touch(7, TouchPhase.Began, new(100, 100), Vector2.Zero)], _input.Touches);
        Assert.True(_input.PointerWentDown);
        Assert.Equal(new Vector2(100, 100), _input.PointerPosition);

        _script.MoveTouch(7, new Vector2(110, 100)).BeginTouch(2, new Vector2(300, 300)); Frame();
        // Order follows when the fingers came down, not their ids, so 7 stays ahead of 2.
        Assert.Equal([(7, TouchPhase.Moved), (2, TouchPhase.Began)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(10, 0), _input.Touches[0].Delta);
        Assert.Equal(2, _input.TouchCount);

        _script.EndTouch(7); Frame();
        // A lifted finger stays in the list for one frame as Ended, so a reader gets to see the
        // end.
        Assert.Equal([(7, TouchPhase.Ended), (2, TouchPhase.Stationary)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.True(_input.PointerHeld); // finger 2 still holds it
        Assert.False(_input.PointerWentUp);

        _script.CancelTouch(2); Frame();
        Assert.Equal([(2, TouchPhase.Canceled)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        // A cancelled last finger releases the pointer just as a lifted one does.
        Assert.True(_input.PointerWentUp);
        Frame();
        Assert.Empty(_input.Touches);
        Assert.False(_input.TryGetTouch(2, out _));
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_seen()
    {
        _input.MultiTouchEnabled = false;
        _script.BeginTouch(1, new Vector2(1, 1)).BeginTouch(2, new Vector2(2, 2)); Frame();
        Assert.Equal([1], _input.Touches.Select(t => t.FingerId));
        // Finger 3 comes down in a later frame than finger 1 and is still ignored, as finger 1 is
        // still down.
        _script.BeginTouch(3, new Vector2(3, 3)); Frame();
        Assert.Equal([1], _input.Touches.Select(t => t.FingerId));
        _script.EndTouch(1); Frame();
        // Finger 2 was never lifted, yet it does not take over in the frame where finger 1 ends.
        Assert.Equal([(1, TouchPhase.Ended)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void Scripted_input_rejects_impossible_sequences()
    {
        // No frame runs here: the script checks a call when it is made, against touches that are
        // only queued so far.
        _script.BeginTouch(1, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => _script.BeginTouch(1, Vector2.One));
        Assert.Throws<InvalidOperationException>(() => _script.MoveTouch(5, Vector2.One));
        Assert.Throws<InvalidOperationException>(() => _script.EndTouch(5));
    }

    [Fact]
    public void Behaviours_see_the_frame_input_in_their_update_and_the_screen_size_follows_the_source()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        _script.ScreenSize = new Vector2(1024, 768);
        _script.PressMouse(new Vector2(5, 5)); Frame();
        // One frame ran, so there is one entry. It is true only if input is polled before the
        // behaviours update.
        Assert.Equal([true], probe.Downs);
        Assert.Equal(new Vector2(1024, 768), ScreenMetrics.For(_engine).Size);
    }

    private sealed class Probe : Behaviour
    {
        public List<bool> Downs { get; } = [];
        /// <summary>
        /// Reaches the input system through the behaviour's own Engine, as game code would.
        /// </summary>
        protected internal override void OnUpdate() => Downs.Add(InputSystem.For(Engine).PointerWentDown);
    }
}
