using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Cuts world content off outside a rectangle: the rectangle <see cref="maskSize"/> in this object's local space is
/// turned into world corners and written into every material of <see cref="maskMaterials"/>, whose shaders clip
/// against it. The clip vector is (first corner x, y, opposite corner x, y) in world units, given to the shaders as
/// both "_MaskClip" and "_UIClipRect".
/// </summary>
public partial class SpriteMask : Behaviour
{
    /// <summary>The smallest width or height a mask rectangle gets, so the shaders never divide by zero.</summary>
    public const float MinimumSize = 0.0001f;

    /// <summary>Kept for authored content; the clip does not depend on it.</summary>
    public MaskType maskType = MaskType.MaskedCanRotate;
    /// <summary>The window in this object's local space (x, y, width, height).</summary>
    public Rect maskSize = new(0, 0, 1, 1);
    /// <summary>Materials that receive the clip.</summary>
    public Material?[]? maskMaterials;
    /// <summary>Recompute every frame (after all updates); false: only when it starts and on <see cref="UpdateClip"/>.</summary>
    public bool updateAlways = true;
    /// <summary>The clip vector handed out last.</summary>
    public Vector4 m_ClipRect;

    protected override void OnFirstFrame() => UpdateClip();

    protected override void OnLateUpdate()
    {
        if (updateAlways) UpdateClip();
    }

    /// <summary>Recomputes the clip vector and writes it into the materials now.</summary>
    public void UpdateClip()
    {
        if (maskMaterials is not { Length: > 0 } materials) return;
        var (first, second) = WorldCorners(Transform, maskSize);
        m_ClipRect = new Vector4(first.X, first.Y, second.X, second.Y);
        foreach (var m in materials)
        {
            if (m is null) continue;
            m.SetVector("_MaskClip", m_ClipRect);
            m.SetVector("_UIClipRect", m_ClipRect);
        }
    }

    /// <summary>The world points of a local rectangle's corners (x, y) and (x + width, y + height), size at least <see cref="MinimumSize"/>.</summary>
    internal static (Vector3 First, Vector3 Second) WorldCorners(Transform t, Rect local)
    {
        var w = MathF.Max(local.Width, MinimumSize);
        var h = MathF.Max(local.Height, MinimumSize);
        return (t.TransformPoint(new Vector3(local.X, local.Y, 0)), t.TransformPoint(new Vector3(local.X + w, local.Y + h, 0)));
    }
}
