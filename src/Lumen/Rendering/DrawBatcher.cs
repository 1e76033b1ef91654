using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumen;

/// <summary>
/// Collects geometry into batches: consecutive draws with the same primitive kind, material (and material version),
/// main texture and blend state go to the backend as one call of up to 4,096 quads; anything else flushes first.
/// </summary>
internal sealed class DrawBatcher(GraphicsSystem graphics)
{
    private readonly GraphicsSystem _graphics = graphics;

    // 4,096 quads: few draws for a scene of many sprites sharing a texture, and small enough that the GPU starts
    // on the first batches while later ones are built (measured best of 1k to 16k quads on screen at 10k and 20k).
    private DrawVertex[] _batch = new DrawVertex[16384];
    private int _batchCount;
    private PrimitiveKind _batchKind;
    private Material? _batchMaterial;
    private Texture? _batchTexture;
    private BlendState _batchBlend;
    private int _batchMaterialVersion;
    private int _drawCalls;
    private int _vertices;

    /// <summary>Backend draw calls and vertices since the last call (one frame's worth when called per frame).</summary>
    public (int DrawCalls, int Vertices) TakeCounts()
    {
        var counts = (_drawCalls, _vertices);
        _drawCalls = 0;
        _vertices = 0;
        return counts;
    }

    /// <summary>Drops what is queued (after a failure, so broken state does not reach the next draw).</summary>
    public void Discard() => _batchCount = 0;

    /// <summary>Queues one quad (corners top-left, bottom-left, bottom-right, top-right; uv = u0, v0, u1, v1 with v0 at the bottom).</summary>
    public void DrawQuad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture? texture)
    {
        JoinQuads(material, texture);
        var span = _batch.AsSpan(_batchCount, 4);
        span[0] = new DrawVertex(tl, new Vector2(uv.X, uv.W), r, g, b, a);
        span[1] = new DrawVertex(bl, new Vector2(uv.X, uv.Y), r, g, b, a);
        span[2] = new DrawVertex(br, new Vector2(uv.Z, uv.Y), r, g, b, a);
        span[3] = new DrawVertex(tr, new Vector2(uv.Z, uv.W), r, g, b, a);
        _batchCount += 4;
    }

    /// <summary>
    /// Queues a sprite's quad: <paramref name="quad"/> holds its corners in the object's space (left, bottom, right,
    /// top), placed by <paramref name="world"/>; the vertices are written straight into the batch.
    /// </summary>
    public void DrawSpriteQuad(in Matrix4x4 world, Vector4 quad, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture texture)
    {
        JoinQuads(material, texture);
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var t = new Vector3(world.M41, world.M42, world.M43);
        var left = t + ax * quad.X;
        var right = t + ax * quad.Z;
        var down = ay * quad.Y;
        var up = ay * quad.W;
        ref var v = ref _batch[_batchCount];
        v = new DrawVertex(left + up, new Vector2(uv.X, uv.W), r, g, b, a);
        Unsafe.Add(ref v, 1) = new DrawVertex(left + down, new Vector2(uv.X, uv.Y), r, g, b, a);
        Unsafe.Add(ref v, 2) = new DrawVertex(right + down, new Vector2(uv.Z, uv.Y), r, g, b, a);
        Unsafe.Add(ref v, 3) = new DrawVertex(right + up, new Vector2(uv.Z, uv.W), r, g, b, a);
        _batchCount += 4;
    }

    /// <summary>
    /// Makes room for one more quad of <paramref name="material"/> and <paramref name="texture"/>: a batch of anything
    /// else, or a full one, goes to the backend first. A material changed between two draws (a new colour per stamp)
    /// must not recolour what is already queued, so its version counts too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void JoinQuads(Material material, Texture? texture)
    {
        var blend = material.EffectiveBlend;
        if (_batchCount > 0 && (_batchKind != PrimitiveKind.Quads || _batchMaterial != material || _batchMaterialVersion != material.Version
            || _batchTexture != texture || _batchBlend != blend || _batchCount + 4 > _batch.Length)) Flush();
        // Set only when a batch starts: most quads join the one queued, and each stored reference costs a write barrier.
        if (_batchCount == 0) Start(PrimitiveKind.Quads, material, texture, blend);
    }

    private void Start(PrimitiveKind kind, Material material, Texture? texture, BlendState blend)
    {
        _batchKind = kind;
        _batchMaterial = material;
        _batchMaterialVersion = material.Version;
        _batchTexture = texture;
        _batchBlend = blend;
    }

    /// <summary>Queues vertices forming primitives of one kind (strips are sent on their own).</summary>
    public void DrawPrimitives(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? texture)
    {
        if (vertices.Length == 0) return;
        var blend = material.EffectiveBlend;
        if (_batchCount > 0 && (_batchKind != kind || _batchMaterial != material || _batchMaterialVersion != material.Version || _batchTexture != texture || _batchBlend != blend || kind == PrimitiveKind.TriangleStrip)) Flush();
        if (_batchCount + vertices.Length > _batch.Length)
        {
            Flush();
            if (vertices.Length > _batch.Length) Array.Resize(ref _batch, vertices.Length);
        }
        if (_batchCount == 0) Start(kind, material, texture, blend);
        vertices.CopyTo(_batch.AsSpan(_batchCount));
        _batchCount += vertices.Length;
        if (kind == PrimitiveKind.TriangleStrip) Flush();
    }

    /// <summary>Sends queued geometry to the backend.</summary>
    public void Flush()
    {
        if (_batchCount == 0) return;
        var material = _batchMaterial!;
        var count = _batchCount;
        _batchCount = 0;
        _graphics.Resources.PrepareMaterial(material, _batchTexture);
        _graphics.ApplyMatrices();
        _graphics.Backend.Draw(_batchKind, _batch.AsSpan(0, count), material, _batchTexture, _batchBlend);
        _drawCalls++;
        _vertices += count;
    }
}
