using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// The per-renderer form of <see cref="SpriteMask"/>: instead of changing shared materials it writes the clip into
/// each masked renderer's property block, expressed in that renderer's own local space ("_MaskClip": first corner x,
/// y, opposite corner x, y), together with how far the renderer is turned against the mask ("_Rotation", degrees).
/// Renderers without a material are skipped.
/// </summary>
public sealed class SpriteMask2 : Behaviour
{
    /// <summary>The window in this object's local space (x, y, width, height).</summary>
    public Rect maskSize = new(0, 0, 1, 1);
    /// <summary>Renderers that receive the clip.</summary>
    public List<Renderer?>? maskRenderer;
    /// <summary>Recompute every frame (after all updates); false: only when it starts and on <see cref="UpdateClip"/>.</summary>
    public bool updateAlways = true;
    /// <summary>The clip vector handed out last (in the last renderer's space).</summary>
    public Vector4 m_ClipRect;

    private readonly MaterialPropertyBlock m_PropertyBlock = new();

    protected override void OnFirstFrame() => UpdateClip();

    protected override void OnLateUpdate()
    {
        if (updateAlways) UpdateClip();
    }

    /// <summary>Recomputes the clip and writes it into every masked renderer now.</summary>
    public void UpdateClip()
    {
        if (maskRenderer is not { Count: > 0 } renderers) return;
        var mask = Transform;
        var (first, second) = SpriteMask.WorldCorners(mask, maskSize);
        var maskEuler = mask.EulerAngles;
        foreach (var r in renderers)
        {
            if (r is null || r.IsDestroyed || r.Material is null) continue;
            var rt = r.Transform;
            var a = rt.InverseTransformPoint(first);
            var b = rt.InverseTransformPoint(second);
            m_ClipRect = new Vector4(a.X, a.Y, b.X, b.Y);
            var rotation = -mask.InverseTransformDirection(rt.EulerAngles - maskEuler).Z;
            r.GetPropertyBlock(m_PropertyBlock);
            m_PropertyBlock.SetFloat("_Rotation", rotation);
            m_PropertyBlock.SetVector("_MaskClip", m_ClipRect);
            r.SetPropertyBlock(m_PropertyBlock);
        }
    }
}
