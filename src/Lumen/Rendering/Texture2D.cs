namespace Lumen;

/// <summary>
/// A texture with pixels set on the CPU and uploaded on <see cref="Apply"/>. A readable texture keeps its
/// pixel copy; a non-readable one drops it after the upload, and then its pixels can no longer be read or set.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
        Format = format;
        HasMipmaps = mipmaps;
        _pixels = new byte[width * height * 4];
        PixelsChanged = true;
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

    public bool HasMipmaps { get; }

    /// <summary>False once the texture was applied or loaded as non-readable: its pixels can no longer be read or set.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>True when the GPU copy is older than the pixels (the backend uploads before drawing).</summary>
    public bool PixelsChanged { get; set; }

    /// <summary>Counts changes of size or content, so caches built from the texture can notice.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes into a new texture of the image's size.</summary>
    public static Texture2D FromImage(ReadOnlySpan<byte> bytes, bool readable = true, string name = "")
    {
        var t = new Texture2D(2, 2) { Name = name };
        t.LoadImage(bytes, !readable);
        return t;
    }

    /// <summary>Replaces size and pixels by the decoded PNG or JPEG image; on bad data throws and keeps the old content.</summary>
    public void LoadImage(ReadOnlySpan<byte> bytes, bool makeNoLongerReadable = false)
    {
        ThrowIfDisposed();
        var (w, h, rgba) = ImageCodec.Decode(bytes);
        _width = w;
        _height = h;
        _pixels = rgba;
        IsReadable = true;
        Version++;
        Apply(false, makeNoLongerReadable);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        ThrowIfDisposed();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Version++;
        PixelsChanged = true;
    }

    public Color GetPixel(int x, int y)
    {
        var p = ReadablePixels();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = (y * _width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = ReadablePixels();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        var i = (y * _width + x) * 4;
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Math.Clamp(u, 0, 1) * _width - 0.5f;
        var fy = Math.Clamp(v, 0, 1) * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var p = ReadablePixels();
        var result = new Color[_width * _height];
        for (var i = 0; i < result.Length; i++) result[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var p = ReadablePixels();
        if (colors.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} colours, got {colors.Length}", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            p[i * 4] = c.R8; p[i * 4 + 1] = c.G8; p[i * 4 + 2] = c.B8; p[i * 4 + 3] = c.A8;
        }
    }

    /// <summary>The pixels as RGBA bytes, bottom row first (a copy).</summary>
    public byte[] GetRgba32() => (byte[])ReadablePixels().Clone();

    /// <summary>Sets all pixels from RGBA bytes, bottom row first.</summary>
    public void SetRgba32(ReadOnlySpan<byte> rgba)
    {
        var p = ReadablePixels();
        if (rgba.Length != p.Length) throw new ArgumentException($"expected {p.Length} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(p);
    }

    /// <summary>The pixels in the byte order of <see cref="Format"/>, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        var p = ReadablePixels();
        switch (Format)
        {
            case TextureFormat.Argb32:
            {
                var raw = new byte[p.Length];
                for (var i = 0; i < p.Length; i += 4) { raw[i] = p[i + 3]; raw[i + 1] = p[i]; raw[i + 2] = p[i + 1]; raw[i + 3] = p[i + 2]; }
                return raw;
            }
            case TextureFormat.Rgb24:
            {
                var raw = new byte[p.Length / 4 * 3];
                for (int i = 0, j = 0; i < p.Length; i += 4, j += 3) { raw[j] = p[i]; raw[j + 1] = p[i + 1]; raw[j + 2] = p[i + 2]; }
                return raw;
            }
            case TextureFormat.Alpha8:
            {
                var raw = new byte[p.Length / 4];
                for (var i = 0; i < raw.Length; i++) raw[i] = p[i * 4 + 3];
                return raw;
            }
            default:
                return (byte[])p.Clone();
        }
    }

    /// <summary>Marks the pixels for upload; <paramref name="makeNoLongerReadable"/> drops the CPU copy once it is on the GPU.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ReadablePixels();
        PixelsChanged = true;
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(ReadablePixels(), _width, _height);

    /// <summary>The pixel bytes for an upload, readable or not (empty once a GPU backend dropped them).</summary>
    public ReadOnlySpan<byte> PixelsForUpload => _pixels;

    /// <summary>Called by a GPU backend after an upload: a non-readable texture lets its CPU copy go.</summary>
    public void UploadDone()
    {
        PixelsChanged = false;
        if (!IsReadable) _pixels = null;
    }

    /// <summary>Replaces size and pixels (readback from a render target); the texture stays as readable as it was.</summary>
    public void ReplacePixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        _width = width;
        _height = height;
        _pixels = rgba;
        Version++;
        PixelsChanged = true;
    }

    /// <summary>Writes a block of RGBA pixels at (x, y) (used by readback into part of a texture).</summary>
    public void WriteBlock(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var p = _pixels ?? throw new InvalidOperationException($"texture '{Name}' has no pixel copy");
        for (var row = 0; row < height; row++)
        {
            var ty = y + row;
            if ((uint)ty >= (uint)_height) continue;
            for (var col = 0; col < width; col++)
            {
                var tx = x + col;
                if ((uint)tx >= (uint)_width) continue;
                rgba.Slice((row * width + col) * 4, 4).CopyTo(p.AsSpan((ty * _width + tx) * 4, 4));
            }
        }
        Version++;
        PixelsChanged = true;
    }

    private byte[] ReadablePixels()
    {
        ThrowIfDisposed();
        if (_pixels is null || !IsReadable)
            throw new InvalidOperationException($"texture '{Name}' is not readable (it was loaded or applied as non-readable)");
        return _pixels;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    protected override void OnDisposed() => _pixels = null;
}
