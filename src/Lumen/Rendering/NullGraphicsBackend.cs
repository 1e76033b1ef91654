using System.Numerics;

namespace Lumen;

/// <summary>
/// The backend without a GPU. Render targets and the screen are CPU buffers that clears fill and reads return;
/// shaders are accepted as given; every draw is counted (and kept when <see cref="RecordDraws"/> is on). With
/// <see cref="Rasterize"/> on, draws are also rasterised on the CPU as the built-in shaders would draw them
/// (texture × vertex colour × _Color, with the material's blend state; custom shader code is not run), so
/// headless tests can look at painted pixels.
/// </summary>
public sealed class NullGraphicsBackend : IGraphicsBackend
{
    private readonly Dictionary<RenderTexture, byte[]> _targets = new(ReferenceEqualityComparer.Instance);
    private byte[] _screen;
    private RenderTexture? _target;
    private RectInt _viewport;

    public NullGraphicsBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _screen = new byte[screenWidth * screenHeight * 4];
        _viewport = new RectInt(0, 0, screenWidth, screenHeight);
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool RecordDraws { get; set; }

    /// <summary>Rasterise draws into the CPU buffers (off by default: it is slow for big scenes).</summary>
    public bool Rasterize { get; set; }

    private Matrix4x4 _viewProjection = Matrix4x4.Identity;

    public List<NullDrawRecord> Draws { get; } = [];

    public int DrawCount { get; private set; }

    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new byte[width * height * 4];
    }

    public void LoadTexture(Texture2D texture)
    {
        texture.Backend = this;
        texture.BackendHandle = texture;
        texture.SamplingChanged = false;
        // The CPU copy stays: without a GPU it is the only copy a later backend could upload.
        texture.PixelsChanged = false;
    }

    public void UnloadTexture(Texture texture)
    {
        if (texture is RenderTexture rt) _targets.Remove(rt);
        texture.BackendHandle = null;
    }

    public void UnloadRenderTexture(RenderTexture rt) => UnloadTexture(rt);

    public void LoadRenderTexture(RenderTexture rt)
    {
        _targets[rt] = new byte[rt.Width * rt.Height * 4];
        rt.Backend = this;
        rt.BackendHandle = _targets[rt];
    }

    public bool LoadShader(Shader shader, out string error)
    {
        shader.Backend = this;
        shader.BackendHandle = shader;
        error = "";
        return true;
    }

    public void UnloadShader(Shader shader) => shader.BackendHandle = null;

    public void SetTarget(RenderTexture? target)
    {
        if (target is not null && !_targets.ContainsKey(target)) LoadRenderTexture(target);
        _target = target;
    }

    public void SetViewport(RectInt viewport) => _viewport = viewport;

    public void Clear(Color color, bool clearColor, bool clearDepth)
    {
        if (!clearColor) return;
        var (buffer, w, h) = Current();
        var packed = (uint)color.R8 | (uint)color.G8 << 8 | (uint)color.B8 << 16 | (uint)color.A8 << 24;
        if (!BitConverter.IsLittleEndian) packed = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        var x0 = Math.Max(0, _viewport.X);
        var y0 = Math.Max(0, _viewport.Y);
        var x1 = Math.Min(w, _viewport.XMax);
        var y1 = Math.Min(h, _viewport.YMax);
        if (x1 <= x0) return;
        for (var y = y0; y < y1; y++) pixels.Slice(y * w + x0, x1 - x0).Fill(packed);
    }

    public void SetMatrices(Matrix4x4 view, Matrix4x4 projection) => _viewProjection = view * projection;

    public void Draw(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? mainTexture, BlendState blend)
    {
        DrawCount++;
        if (RecordDraws) Draws.Add(new NullDrawRecord(kind, vertices.ToArray(), material, mainTexture, blend, _target));
        if (!Rasterize) return;
        var (buffer, w, h) = Current();
        CpuRasterizer.Draw(new CpuRasterizer.Target(buffer, w, h, _viewport), _viewProjection, kind, vertices, material, mainTexture, blend, TexturePixels);
    }

    private bool TexturePixels(Texture texture, out byte[] rgba, out int width, out int height)
    {
        width = texture.Width;
        height = texture.Height;
        switch (texture)
        {
            case RenderTexture rt when _targets.TryGetValue(rt, out var b):
                rgba = b;
                return true;
            case Texture2D t2 when t2.PixelsForUpload.Length == width * height * 4:
                rgba = t2.PixelsForUpload.ToArray();
                return true;
            default:
                rgba = [];
                return false;
        }
    }

    public void Flush() { }

    public byte[] ReadPixels(RectInt rect)
    {
        var (buffer, w, _) = Current();
        var result = new byte[rect.Width * rect.Height * 4];
        for (var row = 0; row < rect.Height; row++)
            buffer.AsSpan(((rect.Y + row) * w + rect.X) * 4, rect.Width * 4).CopyTo(result.AsSpan(row * rect.Width * 4));
        return result;
    }

    public void Dispose() => _targets.Clear();

    private (byte[] Buffer, int Width, int Height) Current()
    {
        if (_target is null) return (_screen, ScreenWidth, ScreenHeight);
        if (!_targets.TryGetValue(_target, out var b)) { LoadRenderTexture(_target); b = _targets[_target]; }
        return (b, _target.Width, _target.Height);
    }
}
