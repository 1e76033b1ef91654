using System.Numerics;

namespace Lumen;

/// <summary>
/// Geometry given vertex by vertex between Begin and End (painting into render textures does this), with the material
/// chosen by SetPass; each finished run goes to the batcher as one draw of whole primitives.
/// </summary>
internal sealed class ImmediateMode(DrawBatcher batcher, Material defaultMaterial)
{
    private readonly DrawBatcher _batcher = batcher;
    private readonly Material _defaultMaterial = defaultMaterial;
    private Material? _material;
    private PrimitiveKind _kind;
    private bool _open;
    private readonly List<DrawVertex> _vertices = [];
    private Color _color = Lumen.Color.White;
    private Vector2 _uv;

    /// <summary>Forgets an unfinished run (after a failure).</summary>
    public void Abandon() => _open = false;

    /// <summary>Chooses the material (its main texture and blend state) for the following Begin/End runs.</summary>
    public void SetPass(Material material) => _material = material ?? throw new ArgumentNullException(nameof(material));

    public void Begin(PrimitiveKind kind)
    {
        if (_open) throw new InvalidOperationException("Begin called twice without End");
        _open = true;
        _kind = kind;
        _vertices.Clear();
        _color = Lumen.Color.White;
        _uv = Vector2.Zero;
    }

    public void Color(Color c) => _color = c;

    public void TexCoord(Vector2 uv) => _uv = uv;

    public void Vertex(Vector3 position)
    {
        if (!_open) throw new InvalidOperationException("Vertex called outside Begin/End");
        _vertices.Add(new DrawVertex(position, _uv, _color));
    }

    public void End()
    {
        if (!_open) throw new InvalidOperationException("End called without Begin");
        _open = false;
        var material = _material ?? _defaultMaterial;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
        var needed = _kind switch { PrimitiveKind.Quads => 4, PrimitiveKind.Lines => 2, _ => 3 };
        var usable = _kind == PrimitiveKind.TriangleStrip ? (span.Length >= 3 ? span.Length : 0) : span.Length - span.Length % needed;
        if (usable > 0) _batcher.DrawPrimitives(_kind, span[..usable], material, material.MainTexture);
        _vertices.Clear();
    }
}
