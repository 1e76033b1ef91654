using System.Numerics;
using Lumen;

namespace HostKit.Tests.painting;

/// <summary>
/// A headless engine for painting tests: a recording null backend of 1280 × 720 and an orthographic camera that
/// shows 100 screen pixels per world unit with the world origin at the screen centre (640, 360).
/// </summary>
public sealed class PaintScene : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    private readonly List<LogEntry> _log = [];
    private readonly Action<LogEntry> _capture;

    public PaintScene()
    {
        Engine = new Engine();
        Backend = new NullGraphicsBackend(ScreenWidth, ScreenHeight) { RecordDraws = true };
        Graphics = GraphicsSystem.Install(Engine, Backend);
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera = o.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = ScreenHeight / 200f;
        _capture = e => { if (Engine.CurrentOrNull == Engine) lock (_log) _log.Add(e); };
        Log.Subscribe(_capture);
    }

    public Engine Engine { get; }

    public NullGraphicsBackend Backend { get; }

    public GraphicsSystem Graphics { get; }

    public Camera Camera { get; }

    public IReadOnlyList<string> Errors
    {
        get { lock (_log) return _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList(); }
    }

    /// <summary>The screen point over a world point (z = distance 10 in front of the camera).</summary>
    public Vector3 Screen(float worldX, float worldY) => new(ScreenWidth / 2f + worldX * 100, ScreenHeight / 2f + worldY * 100, 10);

    /// <summary>The screen point over pixel (x, y) of a canvas of the given size centred at the origin (canvas y down).</summary>
    public Vector3 CanvasScreen(float x, float y, int width, int height) => new(ScreenWidth / 2f - width / 2f + x, ScreenHeight / 2f + height / 2f - y, 10);

    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public List<NullDrawRecord> TakeDraws()
    {
        Graphics.Flush();
        var list = Backend.Draws.ToList();
        Backend.Draws.Clear();
        return list;
    }

    public Texture2D Read(RenderTexture rt) => Graphics.CaptureRenderTexture(rt);

    public void Dispose()
    {
        Log.Unsubscribe(_capture);
        Engine.Dispose();
        Backend.Dispose();
    }
}
