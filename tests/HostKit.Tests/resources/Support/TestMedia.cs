using System.Text;
using Lumen;

namespace HostKit.Tests.Resources.Support;

/// <summary>Small real media files made in memory: PNG images of one colour per quadrant, WAV sounds, bundles.</summary>
public static class TestMedia
{
    /// <summary>A PNG of the size whose pixels are <paramref name="color"/>, except the top-left pixel, which is red (to see orientation).</summary>
    public static byte[] Png(int width, int height, Color color)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = color.R8; rgba[i * 4 + 1] = color.G8; rgba[i * 4 + 2] = color.B8; rgba[i * 4 + 3] = color.A8;
        }
        // Rows are bottom-up: the last row is the top of the image.
        var topLeft = (height - 1) * width * 4;
        rgba[topLeft] = 255; rgba[topLeft + 1] = 0; rgba[topLeft + 2] = 0; rgba[topLeft + 3] = 255;
        return ImageCodec.EncodePng(rgba, width, height);
    }

    public static byte[] Reversed(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="seconds"/> at 8 kHz (a quiet sine).</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var frames = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.05) * 3000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A "TextureAtlas" description of the named rectangles (y from the top).</summary>
    public static string Atlas(params (string Name, int X, int Y, int W, int H)[] sprites)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<TextureAtlas imagePath=\"sheet.png\">\n");
        foreach (var s in sprites) sb.Append($"  <SubTexture name=\"{s.Name}\" x=\"{s.X}\" y=\"{s.Y}\" width=\"{s.W}\" height=\"{s.H}\"/>\n");
        return sb.Append("</TextureAtlas>\n").ToString();
    }

    /// <summary>A bundle with one text asset "id" holding <paramref name="id"/>.</summary>
    public static byte[] Bundle(string id) => new AssetBundleWriter().AddText("id", id).ToBytes();

    /// <summary>A manifest bundle: each bundle name with its dependencies.</summary>
    public static byte[] ManifestBundle(params (string Name, string[] Dependencies)[] bundles)
    {
        var manifest = new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Dependencies)));
        return new AssetBundleWriter().AddManifest(manifest).ToBytes();
    }
}
