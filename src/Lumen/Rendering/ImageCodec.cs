using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Lumen;

/// <summary>
/// PNG/JPEG decoding and PNG encoding on the CPU, in managed code, so images load the same with or
/// without a window. Pixels are RGBA, 4 bytes each, with rows bottom-up (the texture convention);
/// the file formats store rows top-down, so both directions flip.
/// </summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) throw new InvalidDataException($"not an image: {bytes.Length} bytes");
        if (!IsPng(bytes) && !IsJpeg(bytes)) throw new InvalidDataException("not a PNG or JPEG image (unknown signature)");
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes.ToArray(), ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("image data is corrupt: " + ex.Message, ex);
        }
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null) throw new InvalidDataException("image data is corrupt");
        var rgba = img.Data;
        FlipRows(rgba, img.Width, img.Height);
        return (img.Width, img.Height, rgba);
    }

    /// <summary>Encodes bottom-up RGBA pixels as a PNG file.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var topDown = rgba.ToArray();
        FlipRows(topDown, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    internal static void FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * stride, stride);
            var b = rgba.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
