namespace HostKit.Update;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>The archive kinds a background download fetches, combinable as bit flags.</summary>
    [Flags]
    public enum DownloadFileEnum
    {
        /// <summary>app + "lua.zip", unpacked into the persistent data folder.</summary>
        LuaFile = 1,

        /// <summary>app + ".zip", unpacked into the caller's asset-bundle folder.</summary>
        ABFile = 2,

        /// <summary>app + ".zip" again, unpacked into the caller's raw folder.</summary>
        RawFile = 4,
    }
}
