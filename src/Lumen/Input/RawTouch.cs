using System.Numerics;

namespace Lumen;

/// <summary>A finger as an input source reports it: its id, where it is, and whether the system cancelled it.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position, bool Canceled = false);
