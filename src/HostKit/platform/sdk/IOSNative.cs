namespace HostKit.Platform;

/// <summary>The iOS side of the Native SDK. It has no operations: on iOS the facades call the same adapters.</summary>
public sealed class IOSNative
{
}
