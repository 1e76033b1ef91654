using System.Numerics;
using Lumen;

namespace HostKit.Tests.ScreenAdaptation;

/// <summary>
/// An engine on a 2:1 screen of 800 × 400 pixels (the window and the screen metrics agree) with an orthographic main
/// camera of size 2.5 at z = −10: the view is 10 × 5 world units.
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    public const int Width = 800;
    public const int Height = 400;

    public ScreenFixture()
    {
        Engine = new Engine();
        Backend = new NullGraphicsBackend(Width, Height);
        GraphicsSystem.Install(Engine, Backend);
        ScreenMetrics.For(Engine).Size = new Vector2(Width, Height);
        var cam = new SceneObject("Main Camera", engine: Engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.OrthographicSize = 2.5f;
    }

    public Engine Engine { get; }
    public NullGraphicsBackend Backend { get; }
    public Camera Camera { get; }

    public void MoveCamera(float x, float y) => Camera.Transform.Position = new Vector3(x, y, -10);

    public void Frame() => Engine.Step(0.02f);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Runs an action in its update (before late updates and the end of the frame), a given number of times.</summary>
internal sealed class UpdateAction : Behaviour
{
    public Action? Action { get; set; }
    public int Times { get; set; } = 1;

    protected override void OnUpdate()
    {
        if (Times <= 0) return;
        Times--;
        Action?.Invoke();
    }
}
