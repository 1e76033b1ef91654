using System.Numerics;

namespace Lumen;

/// <summary>One point of a 3D contact; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint3D(Vector3 Point, Vector3 Normal);
