using System.Buffers.Binary;
using HostKit.Tools;

namespace HostKit.Tests.Tools;

/// <summary>
/// The PNG files the tool writes and checks carry the CRC-32 of each chunk: the values must be those every PNG reader
/// computes, or a picture the tool wrote would be refused elsewhere and a damaged one passed.
/// </summary>
public sealed class PngChecksumTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the check value of the PNG/zip CRC-32
    [InlineData("IEND", 0xAE426082u)] // the CRC every PNG file ends with
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Chunk_checksums_are_the_png_crc32(string text, uint expected)
    {
        Assert.Equal(expected, System.IO.Hashing.Crc32.HashToUInt32(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void A_written_png_passes_the_check_and_a_flipped_byte_does_not()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var png = PngWriter.Encode(3, 2, rgba);
        Assert.Null(MediaCheck.PngProblem(png, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        // the file ends with the IEND chunk and its well-known CRC
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
        var damaged = (byte[])png.Clone();
        damaged[8 + 8 + 3] ^= 0x01; // a byte of the header chunk's data
        Assert.Contains("wrong CRC", MediaCheck.PngProblem(damaged, out _, out _));
    }
}
