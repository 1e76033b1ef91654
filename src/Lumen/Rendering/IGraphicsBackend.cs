using System.Numerics;

namespace Lumen;

/// <summary>
/// What the engine needs from a GPU. All calls come from the main thread. Matrices follow System.Numerics
/// (row vectors: clip = position × view × projection). Pixel rectangles have their origin at the bottom left
/// of the target and rows read back bottom-up.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    /// <summary>True when there is no GPU (nothing is drawn; render targets are CPU buffers).</summary>
    bool IsHeadless { get; }

    /// <summary>Size of the window's drawable area in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    // Each kind of GPU resource has one pair of verbs: Load makes (or refreshes) the GPU copy, Unload frees it.

    /// <summary>Creates or refreshes the GPU copy of a texture from its pixels and sampling modes.</summary>
    void LoadTexture(Texture2D texture);

    /// <summary>Frees the GPU copy of a texture (also the copy a collected texture left behind).</summary>
    void UnloadTexture(Texture texture);

    /// <summary>Creates the GPU surface of a render texture at its current size.</summary>
    void LoadRenderTexture(RenderTexture renderTexture);

    /// <summary>Frees the GPU surface of a render texture (no longer the target of draws afterwards).</summary>
    void UnloadRenderTexture(RenderTexture renderTexture);

    /// <summary>Compiles a shader; on failure returns false with the compiler's message.</summary>
    bool LoadShader(Shader shader, out string error);

    /// <summary>Frees a compiled shader.</summary>
    void UnloadShader(Shader shader);

    /// <summary>Makes a render texture (or the screen, for null) the target of the following draws.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Restricts drawing to a pixel rectangle of the current target.</summary>
    void SetViewport(RectInt viewport);

    void Clear(Color color, bool clearColor, bool clearDepth);

    void SetMatrices(Matrix4x4 view, Matrix4x4 projection);

    /// <summary>Draws vertices with a material, a main texture (null: plain white) and a blend state.</summary>
    void Draw(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? mainTexture, BlendState blend);

    /// <summary>Sends everything queued so far to the GPU.</summary>
    void Flush();

    /// <summary>Reads RGBA pixels of the current target, bottom row first.</summary>
    byte[] ReadPixels(RectInt rect);
}
