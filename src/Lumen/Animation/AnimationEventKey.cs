namespace Lumen;

/// <summary>A call made when a playing clip passes <see cref="Time"/>: the method <see cref="Method"/> of the animated object's components, by name, with the optional argument.</summary>
public sealed record AnimationEventKey(float Time, string Method, object? Argument = null);
