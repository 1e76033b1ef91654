using System.Numerics;
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.Tests.App.Support;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The app's real boot, headless, with the sample packages installed and pointer and back-key input scripted: a child
/// opens each game from the menu, plays a little and leaves it, and what was live on the menu before is exactly what is
/// live on the menu after (objects, cameras, tweens, frame tasks, input listeners).
/// </summary>
public sealed class RoundTripEndToEndTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-roundtrip-").FullName;
    private readonly BootedApp _app;
    private readonly ScriptedInput _input;

    public RoundTripEndToEndTests()
    {
        var streaming = Path.Combine(_root, "streaming");
        var data = Path.Combine(_root, "data");
        SampleContent.Pack(SampleContent.Built, streaming);
        SampleContent.Install(SampleContent.Built, data, "shapes", "taps", "paint");
        _app = new BootedApp(data, streaming, BootedApp.ClosedServer());
        _input = InputSystem.For(_app.Engine).UseScriptedInput();
        _input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private Engine Engine => _app.Engine;

    private static object? Eval(string expr) => LuaManager.Instance.DoLuaString("return " + expr) is [var v, ..] ? v : null;

    private int Count(string line) => _app.Messages.Count(m => m.Contains(line, StringComparison.Ordinal));

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.StepSettled(BootedApp.FrameTime, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(5));
    }

    private void WaitFor(string line, int times = 1, double seconds = 20) =>
        Assert.True(_app.StepUntil(() => Count(line) >= times, seconds), $"never logged {times}x: {line}\n" + string.Join("\n", _app.Messages));

    /// <summary>The centre of a UI element on a screen-overlay canvas, in screen pixels.</summary>
    private static Vector2 CentreOf(SceneObject ui)
    {
        var c = ui.GetComponent<UIRect>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private Vector2 ScreenOf(SceneObject o)
    {
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private void Tap(Vector2 at, int holdFrames = 2)
    {
        _input.PressMouse(at);
        Frames(holdFrames);
        _input.ReleaseMouse(at);
        Frames(2);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        _input.PressMouse(from);
        Frames(2);
        for (var i = 1; i <= 20; i++)
        {
            _input.MoveMouse(Vector2.Lerp(from, to, i / 20f));
            Frames(1);
        }
        Frames(40);
        _input.ReleaseMouse(to);
        Frames(2);
    }

    private void PressBack()
    {
        _input.PressBack();
        Frames(1);
    }

    private SceneObject MenuButton(string app) =>
        ((SceneObject)Eval("Menu.root")!).Transform.Find("Button_" + app)?.SceneObject ?? throw new InvalidOperationException("no button for " + app);

    /// <summary>What is live: every object by path, active flag and components, the enabled cameras, tweens, frame tasks.</summary>
    private string Live()
    {
        var objects = Engine.AllObjects().Where(o => !o.IsDestroyed)
            .Select(o => o.Transform.GetPath() + (o.ActiveInHierarchy ? "" : " (inactive)") + " [" + string.Join(" ", o.Components.Select(c => c.GetType().Name)) + "]")
            .Order();
        var cameras = Engine.AllObjects().SelectMany(o => o.GetComponents<Camera>()).Where(c => c.Enabled && c.SceneObject.ActiveInHierarchy).Select(c => c.Name);
        return string.Join("\n", objects) + "\ncameras: " + string.Join(", ", cameras) + $"\ntweens: {Engine.Tweens.Count}\ntasks: {Engine.RunningTaskCount}";
    }

    private string[] EnabledCameras() =>
        Engine.AllObjects().SelectMany(o => o.GetComponents<Camera>()).Where(c => c.Enabled && c.SceneObject.ActiveInHierarchy).Select(c => c.Name).ToArray();

    [Fact]
    public void Each_game_opens_alone_plays_and_leaves_nothing_behind_on_the_way_back()
    {
        Assert.True(_app.StepUntilScriptsStart(), "the scripts never started");
        WaitFor("[Main] menu shown");
        Frames(5);

        // Shapes: opened by a tap on its button, the launch page and the menu are gone and the game draws alone.
        Tap(CentreOf(MenuButton("shapes")));
        WaitFor("[Shapes] ready");
        Frames(2);
        Assert.Null(Engine.FindObject("MainMenu"));
        Assert.Null(Engine.FindComponent<MainAppLaunchPageManager>()!.LaunchPage);
        Assert.Null(Engine.FindComponent<MainAppLaunchController>(includeInactive: true));
        Assert.Equal(["ShapesCamera"], EnabledCameras());
        Assert.Same(Engine.FindObject("ShapesCamera")!.GetComponent<Camera>(), Camera.Main);
        Assert.False(MainAppLoadingPage.Latest!.LoadingCanvas!.GetComponent<UICanvas>()!.Enabled);
        Assert.NotNull(Engine.FindObject("BackButton"));

        // a shape dragged onto its own silhouette snaps in
        var circle = (SceneObject)Eval("Shapes.pieces[1].object")!;
        var slot = (SceneObject)Eval("Shapes.pieces[1].slot")!;
        Drag(ScreenOf(circle), ScreenOf(slot));
        Assert.Equal(1L, Eval("Shapes.placed"));

        // after the first visit the menu is what a return must give back
        PressBack();
        WaitFor("[Main] menu shown", 2);
        Frames(30);
        var menuLive = Live();
        Assert.Equal([], EnabledCameras());

        // Balloons: a press pops the balloon under the finger, without waiting for the release.
        Tap(CentreOf(MenuButton("taps")));
        WaitFor("[Taps] ready");
        Frames(10);
        var balloon = (SceneObject)Eval("Taps.balloons[1].object")!;
        _input.PressMouse(ScreenOf(balloon));
        Frames(2);
        Assert.Equal(1L, Eval("Taps.popped"));
        _input.ReleaseMouse();
        Frames(2);
        // back through the back control
        Tap(CentreOf(Engine.FindObject("BackButton")!.Transform.Find("Back")!.SceneObject));
        WaitFor("[Main] menu shown", 3);
        Frames(30);
        Assert.Equal(menuLive, Live());

        // Painting: the chooser, a game, back to the chooser (the package's own back), back to the menu.
        Tap(CentreOf(MenuButton("paint")));
        WaitFor("[Paint] chooser shown");
        Frames(2);
        Tap(ScreenOf((SceneObject)Eval("Paint.scratchButton")!));
        WaitFor("[Paint] scratch card ready");
        Frames(10);
        // built once: every picture is answered once, however it was cached
        Assert.Equal(1, Count("[Paint] scratch card ready"));
        Assert.Single(Engine.AllObjects(), o => o.Name == "ScratchCard" && !o.IsDestroyed);
        PressBack();
        WaitFor("[Paint] chooser shown", 2);
        Frames(2);
        Assert.Single(Engine.AllObjects(), o => o.Name == "PaintChooser" && !o.IsDestroyed);
        Tap(ScreenOf((SceneObject)Eval("Paint.colouringButton")!));
        WaitFor("[Paint] colouring page ready");
        Frames(10);
        Assert.Equal(1, Count("[Paint] colouring page ready"));
        // the chooser is gone: nothing of it is drawn or takes taps
        Assert.DoesNotContain(Engine.AllObjects(), o => o.Name == "PaintChooser" && !o.IsDestroyed);
        PressBack();
        WaitFor("[Paint] chooser shown", 3);
        PressBack();
        WaitFor("[Main] menu shown", 4);
        Frames(30);
        Assert.Equal(menuLive, Live());

        // On the menu the back key does nothing.
        PressBack();
        Frames(30);
        Assert.Equal(4, Count("[Main] menu shown"));
        Assert.Equal(menuLive, Live());
    }
}
