using HostKit.Foundation;
using Lumen;

namespace HostKit.Boot;

/// <summary>Texture capture, saving and loading for the scripts.</summary>
public static partial class Util
{
    /// <summary>
    /// The pixels of <paramref name="rect"/> (origin at the bottom left) of <paramref name="rt"/> in a new readable
    /// ARGB texture of the rect's size without mipmaps, applied; none when rt is none. The render texture is made
    /// the active target for the read, and afterwards the active target is the screen again.
    /// </summary>
    public static Texture2D? RenderTextureToTexture2D(RenderTexture? rt, Rect rect)
    {
        if (rt is null) return null;
        var source = new RectInt((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        var texture = new Texture2D(source.Width, source.Height, TextureFormat.Argb32, mipmaps: false) { Name = rt.Name };
        try
        {
            Graphics.SetRenderTarget(rt);
            Graphics.ReadPixels(source, texture, 0, 0);
            texture.Apply();
        }
        catch
        {
            texture.Dispose();
            throw;
        }
        finally
        {
            Graphics.SetRenderTarget(null);
        }
        return texture;
    }

    /// <summary>Writes the whole of <paramref name="rt"/> as a PNG file (inside the app's writable folders); nothing when rt is none.</summary>
    public static void SaveRenderTexture(string filePath, RenderTexture? rt)
    {
        if (rt is null) return;
        using var texture = RenderTextureToTexture2D(rt, new Rect(0, 0, rt.Width, rt.Height))!;
        WriteBytes(filePath, texture.EncodeToPng());
    }

    /// <summary>Writes <paramref name="t"/> as a PNG file (inside the app's writable folders); nothing when t is none.</summary>
    public static void SaveTexture2D(string filePath, Texture2D? t)
    {
        if (t is null) return;
        WriteBytes(filePath, t.EncodeToPng());
    }

    /// <summary>
    /// The picture at <paramref name="relativePath"/> in the persistent data folder, else in the streaming assets
    /// folder, as a new ARGB texture of the picture's size (PNG or JPEG); none when neither file exists.
    /// <paramref name="readOnly"/> drops the pixel copy once the texture is on the GPU. Bytes that are no picture
    /// are logged as a warning and leave the texture at its first 2 × 2 transparent pixels.
    /// </summary>
    public static Texture2D? LoadTexture2D(string relativePath, bool readOnly)
    {
        var file = FindTextureFile(relativePath);
        if (file is null) return null;
        var bytes = File.ReadAllBytes(file);
        var texture = Pictures.NewTexture(Path.GetFileNameWithoutExtension(file));
        if (!Pictures.TryLoad(texture, bytes, readOnly, out var problem))
            global::Lumen.Log.Warning($"Util.LoadTexture2D: {file} is no picture: {problem}");
        return texture;
    }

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
