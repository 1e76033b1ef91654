/*
 * Builds a complete WAV file in memory: a 44-byte header followed by the samples, two
 * little-endian bytes each, in one array sized beforehand.
 */
using System.Buffers.Binary;

namespace HostKit.Tools;

/// <summary>Writes 16-bit mono PCM WAV files from samples in −1..1 (clamped, rounded half away from zero).</summary>
public static class WavWriter
{
    public static byte[] Encode(int sampleRate, ReadOnlySpan<double> samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The size counts what follows its own field: 44 header bytes less 8, plus the data; 100
        // samples give 36 + 200 = 236.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);               // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);               // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);               // block align
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);              // bits
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1.0, 1.0);
            // Scaling by 32767 keeps both ends in range: 1.0 gives 32767, −1.0 gives −32767, and
            // 0.5 gives 16383.5, rounded to 16384.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(v * 32767.0, MidpointRounding.AwayFromZero));
        }
        return bytes;
    }
}
