namespace HostKit.Foundation;

/// <summary>The mutable switches of <see cref="AppConst"/>, one set per engine so separate worlds never share them.</summary>
internal sealed class AppConstState
{
    public bool UpdateMode;
    public bool DebugMode = true;
    public Config Config = new();
    public Func<bool>? NativeTestMode;
}
