using System.Numerics;

namespace Lumen;

/// <summary>
/// A drop shadow under a text: a copy of the triangle stream offset by <see cref="EffectDistance"/> in
/// <see cref="EffectColor"/>, drawn behind the characters (the copy comes first in the stream). With
/// <see cref="UseGraphicAlpha"/> the shadow's alpha is multiplied by each vertex's own.
/// </summary>
public class UIShadow : UIVertexEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; MarkGraphicChanged(); }
    }

    /// <summary>Offset of the shadow in the text's local units (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { _effectDistance = value; MarkGraphicChanged(); }
    }

    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { _useGraphicAlpha = value; MarkGraphicChanged(); }
    }

    public override void ModifyVertices(List<TextVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var original = vertices.Count;
        AppendShadowCopy(vertices, 0, original, _effectDistance);
        MoveCopiesToFront(vertices, original, 1);
    }

    /// <summary>Appends a copy of <paramref name="count"/> vertices from <paramref name="start"/>, moved by <paramref name="offset"/>, in the effect colour.</summary>
    protected void AppendShadowCopy(List<TextVertex> vertices, int start, int count, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        for (var i = start; i < start + count; i++)
        {
            var v = vertices[i];
            v.Position += new Vector3(offset.X, offset.Y, 0);
            var c = _effectColor;
            if (_useGraphicAlpha) c.A *= v.Color.A;
            v.Color = c;
            vertices.Add(v);
        }
    }

    /// <summary>
    /// Puts the <paramref name="copies"/> blocks of <paramref name="original"/> vertices appended after the original
    /// ones in front of them, so they draw first (behind the characters); the blocks keep their order.
    /// </summary>
    protected static void MoveCopiesToFront(List<TextVertex> vertices, int original, int copies)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (original == 0 || copies <= 0) return;
        var head = vertices.GetRange(0, original);
        vertices.RemoveRange(0, original);
        vertices.AddRange(head);
    }
}
