namespace Lumen;

/// <summary>One keyed value of an animation track: the value at a time (seconds from the clip's start).</summary>
public readonly record struct AnimationKey(float Time, float Value);
