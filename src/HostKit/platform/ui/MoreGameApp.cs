namespace HostKit.Platform;

/// <summary>One promoted application of the more-games test configuration.</summary>
public sealed class MoreGameApp
{
    /// <summary>Resource name of the icon picture.</summary>
    public string? icon;

    /// <summary>Not used.</summary>
    public string? url;

    /// <summary>Not used.</summary>
    public string? icon_localpath;
}
