using System.Diagnostics;
using System.Numerics;
using Lumen.Raylib;

namespace Lumen.Tests.Input;

/// <summary>
/// Reads the real raylib window's mouse, moved and clicked by xdotool (needs a display, e.g. Xvfb). Uses the
/// process's one shared window (raylib allows a single window per process).
/// </summary>
[Collection(Window.WindowCollection.Name)]
public sealed class RaylibInputSourceTests(Window.WindowFixture fixture)
{
    private static bool CanRun =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xdotool");

    private static void XDo(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit(10_000);
    }

    /// <summary>Starts xdotool without waiting: the caller reads the window's events while xdotool sends its own.</summary>
    private static Process StartXDo(string args) =>
        Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;

    /// <summary>What the app does while it waits for the next frame (300 ms here): reads the window's events every few milliseconds.</summary>
    private static void WaitBetweenFrames(RaylibInputSource source)
    {
        for (var i = 0; i < 75; i++)
        {
            Thread.Sleep(4);
            source.PollBetweenFrames();
        }
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) fixture.Window!.EndFrame();
    }

    /// <summary>
    /// Runs window frames (which poll events) and engine frames until <paramref name="done"/> holds: xdotool's events
    /// reach the window whenever the X server and the polling get to them, later on a loaded machine.
    /// </summary>
    private void FramesUntil(Engine engine, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        do
        {
            Frames(1);
            engine.Step(1f / 60f);
        }
        while (!done() && DateTime.UtcNow < until);
    }

    [SkippableFact]
    public void Mouse_position_and_button_arrive_in_engine_screen_space()
    {
        Skip.IfNot(CanRun, "needs a display (DISPLAY) and xdotool; run under Xvfb");
        Skip.If(fixture.Window is null, fixture.SkipReason);
        var title = fixture.Window!.Title;
        var window = fixture.Window;
        Assert.Equal((320, 240), (window.Width, window.Height));
        Frames(3);
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        input.Source = new RaylibInputSource();

        // Raised and focused first: another window on the same display could cover the point and take the clicks, and
        // the keyboard goes to the focused window.
        XDo($"search --sync --name \"^{title}$\" windowraise %1 windowfocus %1 mousemove --window %1 100 50");
        FramesUntil(engine, () => input.MousePosition == new Vector2(100, 190));
        Assert.Equal(new Vector2(100, 190), input.MousePosition);
        Assert.Equal(new Vector2(320, 240), ScreenMetrics.For(engine).Size);
        Assert.False(input.PointerHeld);

        XDo("mousedown 1");
        FramesUntil(engine, () => input.PointerWentDown);
        Assert.True(input.PointerWentDown);
        XDo("mouseup 1");
        FramesUntil(engine, () => input.PointerWentUp);
        Assert.True(input.PointerWentUp);
        Assert.Equal(0, input.TouchCount);

        // Left Ctrl held: a second finger mirrored through the centre; the button then drives finger 0.
        XDo("keydown Control_L");
        FramesUntil(engine, () => input.TouchCount > 0);
        Assert.Equal([(1, new Vector2(220, 50))], input.Touches.Select(t => (t.FingerId, t.Position)));
        XDo("mousedown 1");
        FramesUntil(engine, () => input.TouchCount > 1);
        Assert.Equal([1, 0], input.Touches.Select(t => t.FingerId));
        Assert.Equal(new Vector2(100, 190), input.Touches[1].Position);
        Assert.False(input.MouseHeld);
        XDo("mouseup 1");
        XDo("keyup Control_L");
        FramesUntil(engine, () => input.Touches.All(t => t.Phase == TouchPhase.Ended));
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        engine.Step(1f / 60f);
        Assert.Equal(0, input.TouchCount);
    }

    [SkippableFact]
    public void A_click_and_a_key_press_between_two_frames_keep_both_edges()
    {
        Skip.IfNot(CanRun, "needs a display (DISPLAY) and xdotool; run under Xvfb");
        Skip.If(fixture.Window is null, fixture.SkipReason);
        var title = fixture.Window!.Title;
        Frames(3);
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        var source = new RaylibInputSource();
        input.Source = source;
        XDo($"search --sync --name \"^{title}$\" windowraise %1 windowfocus %1 mousemove --window %1 60 60");
        FramesUntil(engine, () => input.MousePosition == new Vector2(60, 180));

        // A 50 ms click, pressed and released while the app waits between two frames (300 ms apart here): the frame after
        // still sees it, held for one frame.
        var seen = new List<string>();
        for (var attempt = 0; attempt < 3 && !seen.Contains("D"); attempt++)
        {
            using (var click = StartXDo("mousedown 1 sleep 0.05 mouseup 1"))
            {
                WaitBetweenFrames(source);
                click.WaitForExit(10_000);
            }
            for (var i = 0; i < 4; i++)
            {
                Frames(1);
                engine.Step(1f / 60f);
                seen.Add((input.PointerWentDown ? "D" : "") + (input.PointerHeld ? "H" : "") + (input.PointerWentUp ? "U" : ""));
            }
        }
        var down = seen.IndexOf("DH");
        Assert.True(down >= 0, "the quick click was lost: " + string.Join(",", seen));
        Assert.Equal("U", seen[down + 1]);

        // xdotool's click sends press and release in one batch, as a trackpad's tap does: raylib alone sees neither
        seen.Clear();
        using (var click = StartXDo("click 1"))
        {
            WaitBetweenFrames(source);
            click.WaitForExit(10_000);
        }
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            engine.Step(1f / 60f);
            seen.Add((input.PointerWentDown ? "D" : "") + (input.PointerHeld ? "H" : "") + (input.PointerWentUp ? "U" : ""));
        }
        Assert.Equal(["DH", "U", "", ""], seen);
        Assert.False(input.BackPressed);

        // Esc is the back key; pressed and released between frames, it is seen in exactly one frame.
        using (var key = StartXDo("key Escape"))
        {
            WaitBetweenFrames(source);
            key.WaitForExit(10_000);
        }
        var backs = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            engine.Step(1f / 60f);
            backs.Add(input.BackPressed);
        }
        Assert.Equal(1, backs.Count(b => b));
        Assert.False(input.PointerHeld);
    }

    [SkippableFact]
    public void A_press_that_moves_on_before_the_next_frame_goes_down_where_it_was_pressed()
    {
        Skip.IfNot(CanRun, "needs a display (DISPLAY) and xdotool; run under Xvfb");
        Skip.If(fixture.Window is null, fixture.SkipReason);
        var title = fixture.Window!.Title;
        Frames(3);
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        var source = new RaylibInputSource();
        input.Source = source;
        XDo($"search --sync --name \"^{title}$\" windowraise %1 windowfocus %1 mousemove --window %1 10 10");
        FramesUntil(engine, () => input.MousePosition == new Vector2(10, 230));

        // A quick drag while the app waits for a slow frame: the pointer jumps to (60, 60), presses, and is 200 px on
        // before the frame. A drag that began at the frame's pointer would miss whatever was under the press.
        using (var drag = StartXDo($"search --name \"^{title}$\" mousemove --window %1 60 60 mousedown 1 sleep 0.08 mousemove --window %1 260 60"))
        {
            WaitBetweenFrames(source);
            drag.WaitForExit(10_000);
        }
        Frames(1);
        engine.Step(1f / 60f);
        Assert.True(input.PointerWentDown);
        Assert.Equal(new Vector2(60, 180), input.PointerPosition);
        Frames(1);
        engine.Step(1f / 60f);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(260, 180), input.PointerPosition);
        Assert.Equal(new Vector2(200, 0), input.PointerDelta);
        XDo("mouseup 1");
        FramesUntil(engine, () => input.PointerWentUp);

        // The same within one long frame, with no poll in between: press and move reach raylib in one batch, and only
        // the X server's word of where the press was keeps the drag's start.
        XDo($"search --name \"^{title}$\" mousemove --window %1 60 60");
        FramesUntil(engine, () => input.MousePosition == new Vector2(60, 180));
        XDo($"search --name \"^{title}$\" mousedown 1 sleep 0.08 mousemove --window %1 260 60");
        Frames(1);
        engine.Step(1f / 60f);
        Assert.True(input.PointerWentDown);
        Assert.Equal(new Vector2(60, 180), input.PointerPosition);
        Frames(1);
        engine.Step(1f / 60f);
        Assert.Equal(new Vector2(260, 180), input.PointerPosition);
        XDo("mouseup 1");
        FramesUntil(engine, () => input.PointerWentUp);
    }

    [SkippableFact]
    public void Typed_text_and_quick_editing_keys_arrive_as_text_input()
    {
        Skip.IfNot(CanRun, "needs a display (DISPLAY) and xdotool; run under Xvfb");
        Skip.If(fixture.Window is null, fixture.SkipReason);
        var title = fixture.Window!.Title;
        Frames(3);
        using var engine = new Engine();
        var text = TextInput.For(engine);
        text.Source = new RaylibTextInputSource();
        var typed = new System.Text.StringBuilder();
        var keys = TextKeys.None;
        void Gather()
        {
            typed.Append(text.Typed);
            keys |= text.Pressed;
        }

        XDo($"search --sync --name \"^{title}$\" windowraise %1 windowfocus %1");
        // xdotool sends each key's press and release together: only the key queue sees them.
        XDo("type --delay 20 \"a=1\"");
        XDo("key Return BackSpace grave");
        FramesUntil(engine, () =>
        {
            Gather();
            return typed.ToString().Contains("a=1`", StringComparison.Ordinal) && keys == (TextKeys.Enter | TextKeys.Backspace | TextKeys.Console);
        });
        Assert.Equal("a=1`", typed.ToString());
        Assert.Equal(TextKeys.Enter | TextKeys.Backspace | TextKeys.Console, keys);
    }
}
