using System.Buffers.Binary;

namespace HostKit.Tools;

/// <summary>
/// Writes 8-bit RGBA PNG files. The pixel data is stored in uncompressed deflate blocks, so the bytes depend only on
/// the pixels, never on the zlib build at hand (bundles and archives compress them anyway).
/// </summary>
public static class PngWriter
{
    /// <summary>Encodes <paramref name="rgba"/> (4 bytes per pixel, rows from the top) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var raw = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0; // filter: none
            rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (width * 4 + 1) + 1));
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", StoredZlib(raw));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, buf.AsSpan(4));
        data.CopyTo(buf.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), System.IO.Hashing.Crc32.HashToUInt32(buf.AsSpan(4, 4 + data.Length)));
        s.Write(buf);
    }

    private static byte[] StoredZlib(byte[] data)
    {
        using var z = new MemoryStream();
        z.WriteByte(0x78);
        z.WriteByte(0x01);
        var pos = 0;
        do
        {
            var n = Math.Min(65535, data.Length - pos);
            var last = pos + n >= data.Length;
            z.WriteByte((byte)(last ? 1 : 0));
            z.WriteByte((byte)n);
            z.WriteByte((byte)(n >> 8));
            z.WriteByte((byte)~n);
            z.WriteByte((byte)(~n >> 8));
            z.Write(data, pos, n);
            pos += n;
        }
        while (pos < data.Length);
        uint a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, (b << 16) | a);
        z.Write(adler);
        return z.ToArray();
    }
}
