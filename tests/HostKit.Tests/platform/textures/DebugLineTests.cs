/*
 * Checks where debug lines are drawn, how long they last and when they are dropped, using a null
 * graphics backend that records draws. The constructor installs graphics on the fixture's engine
 * and adds a main camera. Tests queue lines with Util.DrawLine, then step the engine through
 * LineDrawsOfFrame, which returns the line draws of that one frame. The count in DebugLines.For
 * shows whether expired lines have really been removed.
 */
using System.Numerics;
using HostKit.Boot;
using HostKit.Foundation;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Textures;

/// <summary>Debug lines: drawn over the main camera's view in development runs, for a span of unscaled time.</summary>
public sealed class DebugLineTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Editor, withBridge: false);
    private readonly NullGraphicsBackend _backend = new(320, 240) { RecordDraws = true };
    private readonly Camera _camera;

    public DebugLineTests()
    {
        GraphicsSystem.Install(_f.Engine, _backend);
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        // The engine goes first, while the backend it was installed with still exists.
        _f.Engine.Dispose();
        _backend.Dispose();
        _f.Dispose();
    }

    private List<NullDrawRecord> LineDrawsOfFrame(float dt)
    {
        // Clearing before the step limits the result to one frame; the copy made below survives
        // the next clearing.
        _backend.Draws.Clear();
        _f.Engine.Step(dt);
        return _backend.Draws.Where(d => d.Kind == PrimitiveKind.Lines).ToList();
    }

    [Fact]
    public void A_line_is_drawn_with_its_ends_and_colour_over_the_main_cameras_view()
    {
        var red = Color.FromBytes(255, 0, 0);
        Util.DrawLine(new Vector3(-1, 0, 0), new Vector3(2, 3, 0), red, 1f);
        Util.DrawLine(Vector3.Zero, Vector3.One, Color.Green, 1f);

        // Both lines share one draw, with their four end points in the order they were added.
        var draw = Assert.Single(LineDrawsOfFrame(0.1f));
        Assert.Null(draw.Target);
        Assert.Equal(
            [(new Vector3(-1, 0, 0), (byte)255, (byte)0), (new Vector3(2, 3, 0), (byte)255, (byte)0), (Vector3.Zero, (byte)0, (byte)255), (Vector3.One, (byte)0, (byte)255)],
            draw.Vertices.Select(v => (v.Position, v.R, v.G)));
    }

    [Fact]
    public void Lines_last_their_seconds_of_unscaled_time_even_with_the_clock_stopped()
    {
        _f.Engine.Time.TimeScale = 0;
        _f.Engine.Step(0.25f);
        Util.DrawLine(Vector3.Zero, Vector3.UnitX, Color.White, 1f);

        // Steps of 0.25 are exact in binary, so the fourth frame lands exactly on the end time and
        // shows that the line is still drawn then.
        var frames = Enumerable.Range(0, 6).Select(_ => LineDrawsOfFrame(0.25f).Count).ToList();

        // Added at 0.25 s: drawn at 0.5, 0.75, 1.0 and 1.25 s, gone after.
        Assert.Equal([1, 1, 1, 1, 0, 0], frames);
        Assert.Equal(0, DebugLines.For(_f.Engine).Count);
    }

    /// <summary>
    /// NaN is worth its own case: every ordered comparison with it is false, so an end time
    /// computed from it would never count as passed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_line_without_duration_is_drawn_in_one_frame(float during)
    {
        _f.Engine.Step(0.5f);
        Util.DrawLine(Vector3.Zero, Vector3.UnitY, Color.White, during);
        Assert.Equal([1, 0], new[] { LineDrawsOfFrame(0.1f).Count, LineDrawsOfFrame(0.1f).Count });
    }

    [Fact]
    public void A_camera_rendering_into_a_texture_gets_the_lines_there()
    {
        using var rt = new RenderTexture(64, 32);
        _camera.TargetTexture = rt;
        Util.DrawLine(Vector3.Zero, Vector3.UnitY, Color.White, 0f);
        Assert.Same(rt, Assert.Single(LineDrawsOfFrame(0.1f)).Target);
        // The target must be reset after the camera, or later drawing would land in the texture.
        Assert.Null(GraphicsSystem.Of(_f.Engine).ActiveTarget);
    }

    [Fact]
    public void Without_a_camera_lines_still_expire()
    {
        _camera.SceneObject.Destroy();
        _f.Engine.Step(0.1f);
        Util.DrawLine(Vector3.Zero, Vector3.UnitY, Color.White, 0.2f);
        Assert.Empty(LineDrawsOfFrame(0.1f));
        // The line is 0.3 s old by now. It must leave the list although no camera ever drew it.
        Assert.Empty(LineDrawsOfFrame(0.2f));
        Assert.Equal(0, DebugLines.For(_f.Engine).Count);
    }

    [Fact]
    public void Runs_outside_development_drop_lines_unless_switched_on()
    {
        // Util.DrawLine names no engine, so the checks below rely on this newer fixture being the
        // current one.
        using var f = new PlatformFixture(AppPlatform.Android, withBridge: false);
        using var backend = new NullGraphicsBackend(64, 64) { RecordDraws = true };
        GraphicsSystem.Install(f.Engine, backend);
        new SceneObject("Cam").AddComponent<Camera>();

        Util.DrawLine(Vector3.Zero, Vector3.UnitX, Color.White, 5f);
        // The line is dropped when it is added, not merely hidden, so switching Visible on later
        // does not bring it back.
        Assert.Equal(0, DebugLines.For(f.Engine).Count);
        f.Engine.Step(0.1f);
        Assert.DoesNotContain(backend.Draws, d => d.Kind == PrimitiveKind.Lines);

        DebugLines.For(f.Engine).Visible = true;
        Util.DrawLine(Vector3.Zero, Vector3.UnitX, Color.White, 5f);
        f.Engine.Step(0.1f);
        Assert.Contains(backend.Draws, d => d.Kind == PrimitiveKind.Lines);
    }
}
