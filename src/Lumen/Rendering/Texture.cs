namespace Lumen;

/// <summary>
/// Common part of every texture: size, sampling modes and the backend's GPU copy. Pixel (0, 0) is the
/// bottom-left corner and rows run upwards, the same way texture coordinates do (v = 0 at the bottom).
/// </summary>
public abstract class Texture : IDisposable
{
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    private TextureFilterMode _filterMode = TextureFilterMode.Bilinear;

    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; SamplingChanged = true; } }
    }

    public TextureFilterMode FilterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; SamplingChanged = true; } }
    }

    public bool IsDisposed { get; private set; }

    private readonly AssetCensus.TextureEntry? _census;
    private object? _backendHandle;
    private IGraphicsBackend? _backend;

    protected Texture() : this(counted: true)
    {
    }

    private protected Texture(bool counted)
    {
        if (counted) _census = AssetCensus.Current?.Add(this);
    }

    /// <summary>The backend's object for the GPU copy (null while there is none).</summary>
    internal object? BackendHandle
    {
        get => _backendHandle;
        set
        {
            _backendHandle = value;
            if (_census is not null) _census.Handle = value;
        }
    }

    /// <summary>The backend that owns <see cref="BackendHandle"/>.</summary>
    internal IGraphicsBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (_census is not null) _census.Backend = value;
        }
    }

    /// <summary>True when wrap or filter changed since the backend last applied them.</summary>
    public bool SamplingChanged { get; set; } = true;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        UnloadGpuCopy();
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    protected void UnloadGpuCopy()
    {
        if (BackendHandle is not null && Backend is not null)
        {
            try
            {
                if (this is RenderTexture rt) Backend.UnloadRenderTexture(rt);
                else Backend.UnloadTexture(this);
            }
            catch (Exception ex) { Log.Exception(ex, "Texture release"); }
        }
        BackendHandle = null;
        Backend = null;
    }

    protected virtual void OnDisposed() { }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
