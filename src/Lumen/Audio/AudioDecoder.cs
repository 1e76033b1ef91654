/*
 * Turns encoded audio bytes into interleaved float samples, or into just their channel count, rate
 * and length. AudioClip.FromBytes asks Detect for the format, then hands it to Decode for a clip
 * held whole or to Probe for a streamed one. WAV is parsed here, with ReadWavHeader shared by both
 * paths so that they agree on the length; OGG goes through NVorbis and MP3 through NLayer. Apart
 * from running out of memory, failures leave Decode and Probe as InvalidDataException.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Lumen;

/// <summary>WAV (PCM 8/16/24/32-bit and 32-bit float), OGG Vorbis and MP3 decoding in managed code.</summary>
internal static class AudioDecoder
{
    /// <summary>
    /// Looks only at the leading bytes; each length test comes before its slice, so empty or short
    /// input ends as Unknown instead of throwing.
    /// </summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // An MP3 without a tag starts with a frame header, whose first 11 bits are set: for FF FB,
        // FB & E0 gives E0.
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    public static (int Channels, int Rate, float[] Samples) Decode(byte[] bytes, AudioFormat format)
    {
        try
        {
            return format switch
            {
                AudioFormat.Wav => DecodeWav(bytes),
                AudioFormat.Ogg => DecodeOgg(bytes),
                AudioFormat.Mp3 => DecodeMp3(bytes),
                _ => throw new InvalidDataException("unknown audio format"),
            };
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            // Library and slicing errors become the one exception type that AudioClip.FromBytes
            // promises; an InvalidDataException passes through with its own message.
            throw new InvalidDataException($"{format} data is corrupt: {ex.Message}", ex);
        }
    }

    public static (int Channels, int Rate, long Frames) Probe(byte[] bytes, AudioFormat format)
    {
        try
        {
            switch (format)
            {
                case AudioFormat.Wav:
                {
                    var (ch, rate, bits, isFloat, offset, length) = ReadWavHeader(bytes);
                    _ = isFloat; _ = offset;
                    // 16-bit stereo has 4 bytes per frame, so 176400 data bytes give 44100 frames.
                    // The division drops a partial last frame, as DecodeWav does.
                    return (ch, rate, length / (ch * (bits / 8)));
                }
                case AudioFormat.Ogg:
                {
                    using var r = new VorbisReader(new MemoryStream(bytes, false), true);
                    return (r.Channels, r.SampleRate, r.TotalSamples);
                }
                case AudioFormat.Mp3:
                {
                    // The frame headers alone do not give an exact length; decoding once is the reliable way.
                    var (ch, rate, samples) = DecodeMp3(bytes);
                    return (ch, rate, samples.Length / ch);
                }
                default:
                    throw new InvalidDataException("unknown audio format");
            }
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{format} data is corrupt: {ex.Message}", ex);
        }
    }

    private static (int Channels, int Rate, int Bits, bool IsFloat, int DataOffset, int DataLength) ReadWavHeader(byte[] b)
    {
        int pos = 12, channels = 0, rate = 0, bits = 0, tag = 0, dataOffset = -1, dataLength = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4, 4));
            if (size < 0) throw new InvalidDataException("WAV chunk with a negative size");
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("WAV format chunk is too short");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // An extensible header (0xFFFE) keeps the real encoding in the first two bytes of
                // its sub-format field, 24 bytes into the chunk.
                if (tag == 0xFFFE && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                // A data chunk that claims more than the file holds is cut to the bytes present,
                // so a truncated file still decodes.
                dataLength = Math.Min(size, b.Length - body);
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        // The walk ends at the data chunk, so a format chunk placed after it is not seen and
        // channels is still 0 here.
        if (channels is < 1 or > 8 || rate <= 0) throw new InvalidDataException("WAV has no valid format chunk");
        if (dataOffset < 0) throw new InvalidDataException("WAV has no data chunk");
        var isFloat = tag == 3;
        if (!(tag == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"WAV encoding {tag} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        return (channels, rate, bits, isFloat, dataOffset, dataLength);
    }

    private static (int, int, float[]) DecodeWav(byte[] b)
    {
        var (channels, rate, bits, isFloat, offset, length) = ReadWavHeader(b);
        var bytesPer = bits / 8;
        // Whole frames only: 11 bytes of 16-bit stereo give 11 / 2 / 2 * 2 = 4 samples, leaving 3
        // bytes unread.
        var count = length / bytesPer / channels * channels;
        var samples = new float[count];
        var data = b.AsSpan(offset, count * bytesPer);
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit WAV is unsigned with 128 as silence, so 0 gives -1. The 24-bit value is
            // shifted up and back down to copy its sign: FF FF FF becomes -1, not 16777215. Floats
            // are passed on unscaled and unclamped.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return (channels, rate, samples);
    }

    private static (int, int, float[]) DecodeOgg(byte[] bytes)
    {
        using var r = new VorbisReader(new MemoryStream(bytes, false), true);
        // Only a starting capacity, clamped to what an int can hold; the samples actually read
        // decide the result.
        var list = new List<float>((int)Math.Min(int.MaxValue / 2, Math.Max(0, r.TotalSamples * r.Channels)));
        var buf = new float[4096 * r.Channels];
        int n;
        while ((n = r.ReadSamples(buf, 0, buf.Length)) > 0) list.AddRange(buf.AsSpan(0, n));
        if (r.Channels < 1) throw new InvalidDataException("OGG stream has no channels");
        return (r.Channels, r.SampleRate, list.ToArray());
    }

    private static (int, int, float[]) DecodeMp3(byte[] bytes)
    {
        using var f = new MpegFile(new MemoryStream(bytes, false));
        var list = new List<float>();
        var buf = new float[4608];
        int n;
        while ((n = f.ReadSamples(buf, 0, buf.Length)) > 0) list.AddRange(buf.AsSpan(0, n));
        // Probe and AudioClip.FromBytes divide by the channel count, so zero must not get out.
        if (f.Channels < 1 || f.SampleRate <= 0 || list.Count == 0) throw new InvalidDataException("MP3 stream has no audio frames");
        return (f.Channels, f.SampleRate, list.ToArray());
    }
}
