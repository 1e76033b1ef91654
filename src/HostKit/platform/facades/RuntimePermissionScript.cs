using Lumen;

namespace HostKit.Platform;

/// <summary>Entry to the Native SDK's runtime permission prompt.</summary>
public sealed class RuntimePermissionScript
{
    private static OrvPermissionAdapter Sdk => OrvPermissionAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    /// <summary>The shared instance (one per engine, made on first use).</summary>
    public static RuntimePermissionScript getInstance() => Engine.Current.GetService(static _ => new RuntimePermissionScript());

    /// <summary>The receiver name last given.</summary>
    public string? _gameObjectName { get; private set; }

    public void setGameObjectName(string name)
    {
        _gameObjectName = name;
        if (OnDevice) Sdk.setGameObjectName(name);
    }

    /// <summary>Asks for the permissions of the <see cref="PERMISSION"/> bit mask; the outcome arrives with the request code.</summary>
    public void requestRuntimePermissions(int requestCode, long permission) { if (OnDevice) Sdk.requestRuntimePermissions(requestCode, permission); }
}
