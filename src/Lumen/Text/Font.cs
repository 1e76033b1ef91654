namespace Lumen;

/// <summary>
/// A TrueType font loaded from bytes. Glyphs are rasterised on demand for each size and packed into atlas
/// textures (white, with coverage in alpha). A character the font lacks is taken from the fallback fonts in
/// order, so one font can cover Latin and CJK text together.
/// </summary>
public sealed class Font
{
    private const int PageSize = 1024;
    private const int Padding = 1;

    private readonly IGlyphRasterizer _rasterizer;
    private readonly object _face;
    private readonly Dictionary<(int Codepoint, int Size), Glyph?> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private int _penX = Padding, _penY = Padding, _rowHeight;

    private Font(string name, IGlyphRasterizer rasterizer, object face)
    {
        Name = name;
        _rasterizer = rasterizer;
        _face = face;
    }

    /// <summary>
    /// The rasterizer fonts loaded under <paramref name="engine"/> use when none is given: the box rasterizer unless a
    /// presentation installed a real one with <see cref="UseRasterizer"/>.
    /// </summary>
    public static IGlyphRasterizer DefaultRasterizerOf(Engine? engine) => engine?.FindService<DefaultRasterizer>()?.Rasterizer ?? BoxGlyphRasterizer.Instance;

    /// <summary>Makes <paramref name="rasterizer"/> the one fonts loaded under <paramref name="engine"/> use when none is given.</summary>
    public static void UseRasterizer(Engine engine, IGlyphRasterizer rasterizer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(rasterizer);
        engine.SetService(new DefaultRasterizer(rasterizer));
    }

    private sealed record DefaultRasterizer(IGlyphRasterizer Rasterizer);

    public string Name { get; }

    public List<Font> Fallbacks { get; } = [];

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Loads TTF/OTF bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Font FromBytes(byte[] bytes, string name = "", IGlyphRasterizer? rasterizer = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!TrueTypeCheck.LooksLikeFont(bytes)) throw new InvalidDataException($"font '{name}' is not a TrueType or OpenType file");
        var r = rasterizer ?? DefaultRasterizerOf(Engine.CurrentOrNull);
        return new Font(name, r, r.LoadFace(bytes));
    }

    /// <summary>Prepares the glyphs of every character of <paramref name="text"/> at a size (fallbacks included).</summary>
    public void RequestCharacters(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "font size must be positive");
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32 && cp != '\t') continue;
            if (!_glyphs.ContainsKey((cp, size)) && !missing.Contains(cp)) missing.Add(cp);
        }
        if (missing.Count == 0) return;
        var bitmaps = _rasterizer.Rasterize(_face, missing.ToArray(), size);
        var lacking = new List<int>();
        for (var i = 0; i < missing.Count; i++)
        {
            var b = bitmaps[i];
            if (b is null || (b.Advance <= 0 && b.Width == 0)) { lacking.Add(missing[i]); continue; }
            _glyphs[(missing[i], size)] = Pack(missing[i], size, b);
        }
        if (lacking.Count == 0) return;
        var rest = string.Concat(lacking.Select(char.ConvertFromUtf32));
        foreach (var f in Fallbacks) f.RequestCharacters(rest, size);
        foreach (var cp in lacking)
        {
            Glyph? found = null;
            foreach (var f in Fallbacks)
            {
                if (f.TryGetGlyph(cp, size, out var g)) { found = g; break; }
            }
            _glyphs[(cp, size)] = found;
        }
    }

    /// <summary>A prepared glyph (call <see cref="RequestCharacters"/> first); false when neither the font nor a fallback has it.</summary>
    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var g) && g is not null) { glyph = g; return true; }
        glyph = null!;
        return false;
    }

    /// <summary>The advance width of a character in pixels (prepares it when needed; 0 when no font has it).</summary>
    public int GetAdvance(int codepoint, int size)
    {
        if (!_glyphs.ContainsKey((codepoint, size))) RequestCharacters(char.ConvertFromUtf32(codepoint), size);
        return TryGetGlyph(codepoint, size, out var g) ? g.Advance : 0;
    }

    private Glyph Pack(int cp, int size, GlyphBitmap b)
    {
        if (b.Width == 0 || b.Height == 0) return new Glyph(cp, size, null, default, b.OffsetX, b.OffsetY, b.Advance, this);
        if (b.Width + 2 * Padding > PageSize || b.Height + 2 * Padding > PageSize)
            throw new InvalidOperationException($"glyph U+{cp:X4} at size {size} does not fit an atlas page");
        if (_pages.Count == 0) NewPage();
        if (_penX + b.Width + Padding > PageSize) { _penX = Padding; _penY += _rowHeight + Padding; _rowHeight = 0; }
        if (_penY + b.Height + Padding > PageSize) NewPage();
        var page = _pages[^1];
        // Atlas pixels are bottom-up; the glyph bitmap is top-down.
        var x = _penX;
        var topRow = PageSize - 1 - _penY;
        var rgba = new byte[b.Width * b.Height * 4];
        for (var row = 0; row < b.Height; row++)
        {
            var dst = (b.Height - 1 - row) * b.Width;
            for (var col = 0; col < b.Width; col++)
            {
                var i = (dst + col) * 4;
                rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255;
                rgba[i + 3] = b.Coverage[row * b.Width + col];
            }
        }
        var bottom = topRow - b.Height + 1;
        page.WriteBlock(x, bottom, b.Width, b.Height, rgba);
        _penX += b.Width + Padding;
        _rowHeight = Math.Max(_rowHeight, b.Height);
        return new Glyph(cp, size, page, new RectInt(x, bottom, b.Width, b.Height), b.OffsetX, b.OffsetY, b.Advance, this);
    }

    private void NewPage()
    {
        var page = new Texture2D(PageSize, PageSize) { Name = $"{Name} glyphs {_pages.Count}", FilterMode = TextureFilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _pages.Add(page);
        _penX = Padding;
        _penY = Padding;
        _rowHeight = 0;
    }

    public override string ToString() => $"Font '{Name}'";
}
