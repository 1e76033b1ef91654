using System.Numerics;

namespace Lumen;

/// <summary>
/// Immediate-mode drawing and render targets of the running engine (<see cref="Engine.Current"/>), for code
/// that draws outside the render pass: set a target, load a pixel matrix, draw textured quads or primitives
/// with a material's blend state, read pixels back, reset the target.
/// </summary>
public static class Graphics
{
    public static GraphicsSystem System => GraphicsSystem.Of(Engine.Current);

    public static int ScreenWidth => System.ScreenWidth;

    public static int ScreenHeight => System.ScreenHeight;

    internal static (int, int) ScreenSizeOf(Engine engine)
    {
        var g = GraphicsSystem.Of(engine);
        return (g.ScreenWidth, g.ScreenHeight);
    }

    public static RenderTexture? ActiveTarget
    {
        get => System.ActiveTarget;
        set => System.SetRenderTarget(value);
    }

    public static void SetRenderTarget(RenderTexture? target) => System.SetRenderTarget(target);

    public static void Clear(Color color, bool clearColor = true, bool clearDepth = true) => System.Clear(color, clearColor, clearDepth);

    public static void PushMatrix() => System.PushMatrix();

    public static void PopMatrix() => System.PopMatrix();

    public static void LoadPixelMatrix() => System.LoadPixelMatrix();

    public static void LoadPixelMatrix(float left, float right, float bottom, float top) => System.LoadPixelMatrix(left, right, bottom, top);

    public static void LoadProjectionMatrix(Matrix4x4 projection) => System.ProjectionMatrix = projection;

    public static Matrix4x4 ModelViewMatrix
    {
        get => System.ViewMatrix;
        set => System.ViewMatrix = value;
    }

    public static void SetPass(Material material) => System.SetPass(material);

    public static void Begin(PrimitiveKind kind) => System.Begin(kind);

    public static void Color(Color c) => System.Color(c);

    public static void TexCoord(Vector2 uv) => System.TexCoord(uv);

    public static void TexCoord(float u, float v) => System.TexCoord(new Vector2(u, v));

    public static void Vertex(Vector3 p) => System.Vertex(p);

    public static void Vertex(float x, float y, float z = 0) => System.Vertex(new Vector3(x, y, z));

    public static void End() => System.End();

    public static void DrawTexture(Rect rect, Texture texture, Material? material = null, Color? color = null) => System.DrawTexture(rect, texture, material, color);

    public static void Blit(Texture source, RenderTexture? destination, Material? material = null) => System.Blit(source, destination, material);

    public static void ReadPixels(RectInt source, Texture2D destination, int x, int y) => System.ReadPixels(source, destination, x, y);

    public static void Flush() => System.Flush();

    /// <summary>The whole render texture as PNG bytes.</summary>
    public static byte[] EncodeToPng(RenderTexture rt)
    {
        using var tex = System.CaptureRenderTexture(rt);
        return tex.EncodeToPng();
    }

    /// <summary>The screen as drawn so far this frame, as PNG bytes.</summary>
    public static byte[] CaptureScreenPng()
    {
        using var tex = System.CaptureScreen();
        return tex.EncodeToPng();
    }
}
