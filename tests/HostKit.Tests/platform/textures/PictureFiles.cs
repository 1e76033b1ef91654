using Lumen;

namespace HostKit.Tests.Platform.Textures;

/// <summary>Real picture files for the texture tests: PNGs from known pixels and a JPEG of one colour.</summary>
internal static class PictureFiles
{
    /// <summary>PNG bytes of a picture whose pixel (x, y) (origin bottom left) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = (y * width + x) * 4;
                rgba[i] = c.R8; rgba[i + 1] = c.G8; rgba[i + 2] = c.B8; rgba[i + 3] = c.A8;
            }
        return ImageCodec.EncodePng(rgba, width, height);
    }

    public static byte[] Png(int width, int height, Color color) => Png(width, height, (_, _) => color);

    /// <summary>JPEG bytes of a picture of one opaque colour.</summary>
    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
