using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Cuts UI content off outside a rectangle: <see cref="maskSize"/> scaled by this object's world scale and moved by
/// its world position is written into every material of <see cref="maskMaterials"/> as "_UIClipRect". Unlike
/// <see cref="SpriteMask"/>, the vector is position and size (x, y, width, height), not two corners.
/// </summary>
public sealed class UIMask : Behaviour
{
    /// <summary>The window relative to this object (x, y, width, height, before scaling).</summary>
    public Rect maskSize = new(0, 0, 100, 100);
    /// <summary>Materials that receive the clip.</summary>
    public Material?[]? maskMaterials;
    /// <summary>Recompute every frame (after all updates); false: only when it starts and on <see cref="Clip"/>.</summary>
    public bool update = true;
    /// <summary>The clip vector handed out last.</summary>
    public Vector4 m_rect;

    protected override void OnFirstFrame() => Clip();

    protected override void OnLateUpdate()
    {
        if (update) Clip();
    }

    /// <summary>Recomputes the clip vector and writes it into the materials now.</summary>
    public void Clip()
    {
        if (maskMaterials is not { Length: > 0 } materials) return;
        var s = Transform.LossyScale;
        var p = Transform.Position;
        var r = maskSize;
        m_rect = new Vector4(r.X * s.X + p.X, r.Y * s.Y + p.Y, r.Width * s.X, r.Height * s.Y);
        foreach (var m in materials) m?.SetVector("_UIClipRect", m_rect);
    }
}
