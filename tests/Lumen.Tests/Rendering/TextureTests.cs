/*
 * Checks Texture2D pixel access, PNG and JPEG loading, raw byte layout and the refusal of bad
 * input. Pixel (0, 0) is the bottom left, so several tests check indices computed as (y × width +
 * x) × 4.
 */
namespace Lumen.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsAndOrientation()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);                       // bottom left
        t.SetPixel(2, 1, Color.Blue);                      // top right
        // Half transparency checks that alpha and colour both survive encoding.
        t.SetPixel(1, 1, new Color(0, 1, 0, 0.5f));
        t.Apply();

        var png = t.EncodeToPng();
        Assert.True(ImageCodec.IsPng(png));
        var back = Texture2D.FromImage(png);

        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetRgba32(), back.GetRgba32());
        // The file stores rows top-down: its first row is the texture's top row.
        var (_, _, raw) = ImageCodec.Decode(png);
        // The index is 22, the blue byte of column 2 in row 1. That is where pixel (2, 1) lies
        // when rows count from the bottom, so Decode has already turned the file's rows over.
        Assert.Equal(Color.Blue.B8, raw[(1 * 3 + 2) * 4 + 2]);
    }

    [Fact]
    public void LoadImageTakesTheImageSizeAndBadBytesKeepTheOldContent()
    {
        var src = new Texture2D(5, 7);
        src.SetPixel(4, 6, Color.Green);
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);

        t.LoadImage(src.EncodeToPng());
        Assert.Equal((5, 7), (t.Width, t.Height));
        Assert.Equal(Color.Green, t.GetPixel(4, 6));

        var ex = Assert.Throws<InvalidDataException>(() => t.LoadImage([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Contains("not a PNG or JPEG", ex.Message);
        // The size is still that of the last good load, since the failed one must not change the
        // texture.
        Assert.Equal((5, 7), (t.Width, t.Height));
        // These bytes begin like a PNG but hold no valid image, so the failure comes from decoding
        // and must give the same exception type.
        Assert.Throws<InvalidDataException>(() => t.LoadImage([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6]));
    }

    [Fact]
    public void JpegDecodes()
    {
        var pixels = new byte[4 * 4 * 3];
        Array.Fill<byte>(pixels, 230);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        var jpeg = ms.ToArray();
        Assert.True(ImageCodec.IsJpeg(jpeg));
        var t = Texture2D.FromImage(jpeg);
        Assert.Equal((4, 4), (t.Width, t.Height));
        // JPEG is lossy, so the grey of 230 is checked against a lower limit, not for equality.
        Assert.True(t.GetPixel(0, 0).R8 > 200);
    }

    [Fact]
    public void PixelsGetSetAndNonReadableTexturesRefuse()
    {
        var t = new Texture2D(4, 4, TextureFormat.Argb32);
        var c = Color.FromBytes(10, 20, 30, 40);
        t.SetPixel(1, 2, c);
        Assert.Equal(c, t.GetPixel(1, 2));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        t.SetPixel(99, 99, Color.Red);                    // outside: ignored
        Assert.Equal(c, t.GetPixel(1, 2));

        var raw = t.GetRawTextureData();                  // ARGB: alpha first
        // Row 2, column 1 of a 4-wide texture: (2 × 4 + 1) × 4 = 36, so the pixel takes bytes 36
        // to 39.
        var i = (2 * 4 + 1) * 4;
        Assert.Equal(new byte[] { 40, 10, 20, 30 }, raw[i..(i + 4)]);

        var all = t.GetPixels();
        all[0] = Color.Blue;
        t.SetPixels(all);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));

        // Once the readable copy is given up, reading a pixel and encoding must both throw.
        t.Apply(makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPng());
    }

    /// <summary>
    /// One case has a zero width and the other a negative height, so both dimensions are covered.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, -1)]
    public void InvalidSizesAreRejected(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));
}
