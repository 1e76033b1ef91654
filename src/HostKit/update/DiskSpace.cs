using Lumen;

namespace HostKit.Update;

/// <summary>Free space checks before the update writes something large.</summary>
internal static class DiskSpace
{
    /// <summary>Bytes free for the current user on the disk holding <paramref name="path"/> (a file or folder, existing or not); long.MaxValue when the system cannot tell.</summary>
    public static long Available(string path)
    {
        try
        {
            var dir = Path.GetFullPath(path);
            while (!Directory.Exists(dir))
            {
                var parent = Path.GetDirectoryName(dir);
                if (string.IsNullOrEmpty(parent) || parent == dir) return long.MaxValue;
                dir = parent;
            }
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Null when <paramref name="bytes"/> fit on the disk of <paramref name="path"/> with <paramref name="margin"/> to spare, else why not.</summary>
    public static string? Shortage(string path, long bytes, long margin)
    {
        if (margin < 0 || bytes <= 0) return null;
        var free = Available(path);
        if (free == long.MaxValue) return null;
        return free - margin >= bytes ? null : $"not enough free space for {bytes} bytes at {path} ({free} free, {margin} kept spare)";
    }
}
