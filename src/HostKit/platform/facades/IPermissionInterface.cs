namespace HostKit.Platform;

/// <summary>The native messages of the permission helper; the argument is the request code as text (delivered by name).</summary>
public interface IPermissionInterface
{
    void onPermissionGranted(string requestCode);
    void onPermissionDenied(string requestCode);
}
