namespace HostKit.Platform;

/// <summary>Binds the Native SDK's runtime permission helper.</summary>
public sealed class OrvPermissionAdapter
{
    private static readonly Lazy<OrvPermissionAdapter> Shared = new(() => new OrvPermissionAdapter());

    private static readonly string SetGameObjectNameMethod = "setGameObjectName";
    private static readonly string RequestMethod = "requestRuntimePermissionsForLumen3D";

    private OrvPermissionAdapter() { }

    public static OrvPermissionAdapter getInstance() => Shared.Value;

    private static JavaObject Manager => AndroidHelper.getPermissionManagerAndroidObject();

    public void setGameObjectName(string? name) => AndroidHelper.Bridge.CallVoid(Manager, SetGameObjectNameMethod, name);

    /// <summary>Shows the system prompt for the permissions of the bit mask; "onPermissionGranted"/"onPermissionDenied" follows.</summary>
    public void requestRuntimePermissions(int requestCode, long permission) =>
        AndroidHelper.Bridge.CallVoid(Manager, RequestMethod, requestCode, permission);
}
