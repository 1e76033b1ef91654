using System.Security.Cryptography;
using System.Text;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Boot;

/// <summary>Path, platform and file members of the scripts' toolbox; the update code relies on the same ones.</summary>
public static partial class Util
{
    /// <summary>Root of the content the scripts read: the persistent data folder on devices, the packed folder elsewhere; ends with "/".</summary>
    public static string DataPath => AppFolders.ContentRoot(Application.Current);

    /// <summary>The URL prefix of <see cref="DataPath"/> (slashes are concatenated as they are, not normalised).</summary>
    public static string GetRelativePath()
    {
        var app = Application.Current;
        if (app.IsMobile) return "file:///" + DataPath;
        if (app.IsEditor) return new Uri(Path.GetFullPath(Environment.CurrentDirectory) + Path.DirectorySeparatorChar).AbsoluteUri;
        return "file://" + Slashed(app.StreamingAssetsPath) + "/";
    }

    /// <summary>Where the application's own packed data is read from on this platform.</summary>
    public static string AppContentPath()
    {
        var app = Application.Current;
        var data = Slashed(app.DataPath);
        return app.Platform switch
        {
            AppPlatform.Android => "jar:file://" + data + "!/assets/",
            AppPlatform.iOS => data + "/Raw/",
            _ => data + "/",
        };
    }

    public static bool IsMobile() => Application.Current.IsMobile;

    public static bool IsAndroid() => Application.Current.Platform == AppPlatform.Android;

    public static bool IsIOS() => Application.Current.Platform == AppPlatform.iOS;

    public static bool IsEditor() => Application.Current.IsEditor;

    public static bool CheckEnvironment() => true;

    /// <summary>0 when the runtime files are in place; in the editor -1 when the packed folder is missing, empty or lacks "files.txt".</summary>
    public static int CheckRuntimeFile()
    {
        var app = Application.Current;
        if (!app.IsEditor) return 0;
        var packed = app.StreamingAssetsPath;
        if (!Directory.Exists(packed) || !Directory.EnumerateFileSystemEntries(packed).Any() || !File.Exists(Path.Combine(packed, "files.txt"))) return -1;
        // The binding layer is written by hand, not generated, so there is no generated-sources folder to check.
        return 0;
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lowercase hex digits.</summary>
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// MD5 of a file's bytes as 32 lowercase hex digits, the form of every content list. Opening the file is the
    /// caller's risk (a missing or locked file throws); a failure while hashing is logged and gives "".
    /// </summary>
    public static string md5file(string file)
    {
        var full = AppFolders.Check(file, write: false);
        using var stream = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            global::Lumen.Log.Error("md5file() fail, error:" + ex.Message);
            return "";
        }
    }

    public static bool HaveDirectory(string dir) => Directory.Exists(AppFolders.Check(dir, write: false));

    public static void DeleteDirectory(string dir, bool recursive) => Directory.Delete(AppFolders.Check(dir, write: true), recursive);

    public static void DeleteFile(string path) => File.Delete(AppFolders.Check(path, write: true));

    public static string GetFileText(string path) => File.ReadAllText(AppFolders.Check(path, write: false));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder and replacing any file there.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = AppFolders.Check(path, write: true);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, bytes);
    }

    private static string Slashed(string path) => Path.TrimEndingDirectorySeparator(path.Replace('\\', '/'));
}
