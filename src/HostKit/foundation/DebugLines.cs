using System.Numerics;
using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// Lines for developers, drawn in world space over the main camera's view after the render pass, each for a
/// number of seconds of real (unscaled) time, so lines stay readable while a game slows or stops its clock.
/// One per engine. Only development runs show them: by default the Editor platform; an app can switch them on
/// elsewhere with <see cref="Visible"/>. While they are hidden, new lines are dropped rather than kept.
/// </summary>
public sealed class DebugLines
{
    private readonly Engine _engine;
    private readonly GraphicsSystem _graphics;
    private readonly List<Line> _lines = [];
    private readonly Material _material = new(BuiltinShaders.VertexColor) { Name = "Debug Lines" };

    private DebugLines(Engine engine)
    {
        _engine = engine;
        // The graphics system subscribes first, so the lines are drawn after the cameras, on top of their picture.
        _graphics = GraphicsSystem.Of(engine);
        Visible = Lumen.Application.For(engine).IsEditor;
        engine.RenderPoint += Draw;
    }

    public static DebugLines For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new DebugLines(e));
    }

    /// <summary>Whether lines are kept and drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>Lines waiting to be drawn or still on screen.</summary>
    public int Count => _lines.Count;

    /// <summary>Adds a line shown until <paramref name="seconds"/> of unscaled time have passed, and in at least one drawn frame.</summary>
    public void Add(Vector3 start, Vector3 end, Color color, float seconds)
    {
        if (!Visible) return;
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        _lines.Add(new Line(start, end, color, _engine.Time.UnscaledTime + seconds));
    }

    private void Draw()
    {
        if (_lines.Count == 0) return;
        if (!Visible)
        {
            _lines.Clear();
            return;
        }
        var camera = _graphics.MainCamera;
        if (camera is not null) DrawOver(camera);
        var now = _engine.Time.UnscaledTime;
        _lines.RemoveAll(l => l.Until <= now);
    }

    private void DrawOver(Camera camera)
    {
        var saved = _graphics.ActiveTarget;
        _graphics.PushMatrix();
        try
        {
            _graphics.SetRenderTarget(camera.TargetTexture);
            var pr = camera.PixelRect;
            _graphics.Backend.SetViewport(new RectInt((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height)));
            _graphics.ViewMatrix = camera.WorldToCameraMatrix;
            _graphics.ProjectionMatrix = camera.ProjectionMatrix;
            _graphics.SetPass(_material);
            _graphics.Begin(PrimitiveKind.Lines);
            foreach (var line in _lines)
            {
                _graphics.Color(line.Color);
                _graphics.Vertex(line.Start);
                _graphics.Vertex(line.End);
            }
            _graphics.End();
            _graphics.Flush();
        }
        finally
        {
            _graphics.PopMatrix();
            _graphics.SetRenderTarget(saved);
        }
    }

    private readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until);
}
