using Lumen;

namespace HostKit;

/// <summary>Where texture files are looked up for the scripts.</summary>
public static partial class Util
{
    /// <summary>
    /// The file a texture of <paramref name="relativePath"/> is loaded from: the copy in the persistent data folder
    /// when it exists, else the one in the streaming assets folder, else none. A path that leaves those folders
    /// ("..", absolute) is refused.
    /// </summary>
    internal static string? FindTextureFile(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        var normal = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(relativePath) || normal.Contains(':') || normal.Split('/').Any(static s => s == ".."))
            throw new ArgumentException($"texture path '{relativePath}' must be relative to the content folders", nameof(relativePath));
        var app = Application.Current;
        var persistent = app.PersistentDataPath + "/" + relativePath;
        if (File.Exists(persistent)) return persistent;
        var streaming = app.StreamingAssetsPath + "/" + relativePath;
        return File.Exists(streaming) ? streaming : null;
    }
}
