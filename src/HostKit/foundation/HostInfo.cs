namespace HostKit;

/// <summary>Identity of the host build.</summary>
public static class HostInfo
{
    public const string Name = "HostKit";
}
