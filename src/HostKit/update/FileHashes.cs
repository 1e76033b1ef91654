using System.Buffers;
using System.Security.Cryptography;

namespace HostKit.Update;

/// <summary>
/// Hashing of many content files, as a version check does for every file of a package: the MD5 of a file in
/// list form (32 lowercase hexadecimal digits, the same text as <see cref="ContentList.FileMd5"/>), and a bounded
/// parallel loop to run such work on.
/// </summary>
/// <remarks>
/// A check hashes tens of thousands of small files, so the cost per file matters more than the throughput of one
/// large read: a file is read through a bare handle into a buffer borrowed from the shared pool (no stream and
/// no buffer allocated per file, so the collector stays quiet and does not pause the main thread), and a file that
/// fits the buffer is hashed in one call. The loop leaves cores free for the main thread and the rest of the
/// machine, so frames keep their pace while a check runs.
/// </remarks>
public static class FileHashes
{
    private const int BufferSize = 1 << 16;

    /// <summary>
    /// Threads the loop of <see cref="ForEach"/> runs on: half the cores, at least one, at most eight. Hashing
    /// from a warm page cache stops gaining well before every core is busy, and the cores left over keep the main
    /// thread (and the collector's pauses of it) short on a machine that has other work too.
    /// </summary>
    public static int Parallelism { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>The MD5 of the file at <paramref name="path"/> in list form. Fails as opening or reading the file fails.</summary>
    public static string Md5(string path)
    {
        Span<char> hex = stackalloc char[HexLength];
        Md5(path, hex);
        return new string(hex);
    }

    /// <summary>Length of an MD5 in list form.</summary>
    public const int HexLength = 2 * MD5.HashSizeInBytes;

    /// <summary>
    /// True when the file at <paramref name="path"/> has the MD5 <paramref name="md5"/> (list form, compared
    /// exactly); false when it differs or cannot be read. Allocates nothing.
    /// </summary>
    public static bool HasMd5(string path, ReadOnlySpan<char> md5)
    {
        Span<char> hex = stackalloc char[HexLength];
        try
        {
            Md5(path, hex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return md5.SequenceEqual(hex);
    }

    /// <summary>
    /// Writes the MD5 of the file at <paramref name="path"/> in list form into <paramref name="hex"/> (as many
    /// characters as <see cref="HexLength"/>) and returns true; false when the file is missing or cannot be read. Opening
    /// is the existence test, so a file that is there costs no separate look-up. Allocates nothing for a file that is there.
    /// </summary>
    public static bool TryMd5(string path, Span<char> hex)
    {
        try
        {
            Md5(path, hex);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Md5(string path, Span<char> hex)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hex.Length, HexLength, nameof(hex));
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.None);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            var filled = Fill(handle, buffer, 0);
            if (filled < buffer.Length)
            {
                MD5.HashData(buffer.AsSpan(0, filled), digest);
            }
            else
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                long offset = 0;
                while (filled > 0)
                {
                    md5.AppendData(buffer, 0, filled);
                    offset += filled;
                    filled = Fill(handle, buffer, offset);
                }
                md5.GetHashAndReset(digest);
            }
            Convert.TryToHexStringLower(digest, hex, out _);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Runs <paramref name="body"/> for 0 … <paramref name="count"/> − 1 on at most <see cref="Parallelism"/> threads; returns when all are done.</summary>
    public static void ForEach(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, body);
    }

    // Reads until the buffer is full or the file ends: a short read says nothing about the end of a file.
    private static int Fill(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, long offset)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
