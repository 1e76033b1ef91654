using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Changes one component of a scene object's position, scale or UI rectangle and keeps the others: each reads
/// the current value, replaces one component and writes the value back.
/// </summary>
public static class TransformExtension
{
    public static void SetPosX(this Transform t, float newX) { var p = t.Position; p.X = newX; t.Position = p; }

    public static void SetPosY(this Transform t, float newY) { var p = t.Position; p.Y = newY; t.Position = p; }

    public static void SetPosZ(this Transform t, float newZ) { var p = t.Position; p.Z = newZ; t.Position = p; }

    public static void SetLocalPosX(this Transform t, float newX) { var p = t.LocalPosition; p.X = newX; t.LocalPosition = p; }

    public static void SetLocalPosY(this Transform t, float newY) { var p = t.LocalPosition; p.Y = newY; t.LocalPosition = p; }

    public static void SetLocalPosZ(this Transform t, float newZ) { var p = t.LocalPosition; p.Z = newZ; t.LocalPosition = p; }

    public static void SetLocalScaleX(this Transform t, float newX) { var s = t.LocalScale; s.X = newX; t.LocalScale = s; }

    public static void SetLocalScaleY(this Transform t, float newY) { var s = t.LocalScale; s.Y = newY; t.LocalScale = s; }

    public static void SetLocalScaleZ(this Transform t, float newZ) { var s = t.LocalScale; s.Z = newZ; t.LocalScale = s; }

    public static void SetAnchoredPosX(this UIRect t, float newX) => t.AnchoredPosition = t.AnchoredPosition with { X = newX };

    public static void SetAnchoredPosY(this UIRect t, float newY) => t.AnchoredPosition = t.AnchoredPosition with { Y = newY };

    /// <summary>Replaces the x of the rectangle's size delta.</summary>
    public static void SetWidth(this UIRect t, float newX) => t.SizeDelta = t.SizeDelta with { X = newX };

    /// <summary>Replaces the y of the rectangle's size delta.</summary>
    public static void SetHeight(this UIRect t, float newY) => t.SizeDelta = t.SizeDelta with { Y = newY };
}
