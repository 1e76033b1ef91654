using Rlgl = Raylib_cs.Rlgl;

namespace Lumen.Raylib;

/// <summary>
/// A ring of GPU vertex buffers in the layout of <see cref="DrawVertex"/> (24 bytes: position, texture coordinate,
/// byte colour), each with its own vertex array, sharing one index buffer that makes quads of every four vertices.
/// Successive draws of a frame fill successive buffers, so an upload never has to wait for the rasterizer to finish
/// with the buffer the previous draw used. Buffers are made when first needed.
/// </summary>
internal sealed unsafe class VertexStreams : IDisposable
{
    /// <summary>Vertices one draw can take: indices are 16 bits wide.</summary>
    public const int MaxVertices = 65536;

    private const int Ring = 8;
    private const int Stride = 24;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // Where raylib binds the attributes of every shader it links.
    private const uint PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;

    private readonly uint[] _arrays = new uint[Ring];
    private readonly uint[] _buffers = new uint[Ring];
    private uint _quadIndices;
    private int _next;
    private bool _failed;

    /// <summary>False when the GPU gave no vertex arrays (the caller then draws through rlgl's immediate mode).</summary>
    public bool IsAvailable => !_failed;

    /// <summary>Uploads and draws <paramref name="count"/> vertices (at most <see cref="MaxVertices"/>) as quads or triangles with the bound shader and texture.</summary>
    public void Draw(DrawVertex* vertices, int count, bool quads)
    {
        // The draw before this one goes to the GPU now, so it draws while this batch is built and uploaded; the last
        // draw of a frame goes with the swap. Left queued, the whole frame would wait for the swap (measured: a
        // software rasterizer then idles through the render pass).
        if (_unsubmitted) GlEntryPoints.Flush();
        var slot = _next;
        _next = (_next + 1) % Ring;
        if (_arrays[slot] == 0 && !Create(slot)) return;
        Rlgl.EnableVertexArray(_arrays[slot]);
        Rlgl.UpdateVertexBuffer(_buffers[slot], vertices, count * Stride, 0);
        if (quads) Rlgl.DrawVertexArrayElements(0, count / 4 * 6, null);
        else Rlgl.DrawVertexArray(0, count);
        _unsubmitted = true;
    }

    /// <summary>Called when the frame ends or the target changes: the queued draws go with that.</summary>
    public void Submitted() => _unsubmitted = false;

    private bool _unsubmitted;

    private bool Create(int slot)
    {
        var vao = Rlgl.LoadVertexArray();
        if (vao == 0 || !Rlgl.EnableVertexArray(vao))
        {
            _failed = true;
            return false;
        }
        var vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * Stride, true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, Stride, 12);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, Stride, 20);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        if (_quadIndices == 0) _quadIndices = LoadQuadIndices();
        else Rlgl.EnableVertexBufferElement(_quadIndices);
        Rlgl.DisableVertexArray();
        _arrays[slot] = vao;
        _buffers[slot] = vbo;
        return true;
    }

    private static uint LoadQuadIndices()
    {
        const int quads = MaxVertices / 4;
        var indices = new ushort[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            // Corners arrive top-left, bottom-left, bottom-right, top-right.
            indices[i] = v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) return Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
    }

    public void Dispose()
    {
        for (var i = 0; i < Ring; i++)
        {
            if (_arrays[i] != 0) Rlgl.UnloadVertexArray(_arrays[i]);
            if (_buffers[i] != 0) Rlgl.UnloadVertexBuffer(_buffers[i]);
            _arrays[i] = _buffers[i] = 0;
        }
        if (_quadIndices != 0) Rlgl.UnloadVertexBuffer(_quadIndices);
        _quadIndices = 0;
    }
}
