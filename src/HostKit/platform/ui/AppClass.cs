namespace HostKit.Platform;

/// <summary>
/// The more-games button's local test configuration (JSON, read by key name; missing keys stay empty): the button
/// picture and the icons of the cycle as names of built-in texture resources.
/// </summary>
public sealed class AppClass
{
    /// <summary>Resource name of the button picture.</summary>
    public string? btn_img;

    /// <summary>Not used.</summary>
    public string? secondary_btn_img;

    /// <summary>Not used.</summary>
    public string? default_app_icon;

    /// <summary>The icons of the cycle, in order.</summary>
    public List<MoreGameApp?>? apps;
}
