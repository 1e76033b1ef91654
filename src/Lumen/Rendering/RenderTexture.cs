namespace Lumen;

/// <summary>
/// An off-screen colour (and optional depth) surface that cameras and immediate-mode drawing can target,
/// and that materials can sample like any texture. The GPU surface is made on <see cref="Create"/> or on
/// first use, and remade when the size changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depthBits = 0, TextureFormat format = TextureFormat.Argb32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public override int Width => _width;

    public override int Height => _height;

    public int DepthBits { get; }

    public TextureFormat Format { get; }

    public bool HasMipmaps { get; init; }

    public bool IsCreated => BackendHandle is not null;

    /// <summary>Changes the size; an existing surface is released and made again (its content is lost).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        if (width == _width && height == _height) return;
        var backend = Backend;
        var wasCreated = IsCreated;
        UnloadGpuCopy();
        _width = width;
        _height = height;
        if (wasCreated && backend is not null) backend.LoadRenderTexture(this);
    }

    /// <summary>Makes the GPU surface with the given backend (the engine's, through <see cref="Graphics"/>).</summary>
    public void Create(IGraphicsBackend backend)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsCreated && Backend == backend) return;
        UnloadGpuCopy();
        backend.LoadRenderTexture(this);
    }

    /// <summary>Makes the GPU surface with the current engine's graphics backend.</summary>
    public void Create() => Create(Graphics.System.Backend);

    /// <summary>Frees the GPU surface; the object stays usable and is made again when next used.</summary>
    public void Release() => UnloadGpuCopy();
}
