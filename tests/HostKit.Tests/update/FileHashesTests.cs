/*
 * Tests the MD5 helpers for files and the bounded parallel loop of FileHashes. Hashes are compared
 * with the platform's MD5 over the same bytes, and the loop is observed through shared counters
 * changed with interlocked operations.
 */
using System.Security.Cryptography;
using HostKit.Update;

namespace HostKit.Tests.update;

public sealed class FileHashesTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("hk-filehashes-");

    public void Dispose() => _folder.Delete(true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(3 * 65_536 + 17)]
    public void The_hash_of_a_file_is_its_md5_in_list_form_at_every_size_around_the_buffer(int size)
    {
        // The size is also the random seed, so a failing size gives the same bytes again. The
        // largest case is 3 * 65,536 + 17 = 196,625 bytes, three full blocks and a short rest.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(_folder.FullName, "f.bin");
        File.WriteAllBytes(path, bytes);

        var expected = Convert.ToHexStringLower(MD5.HashData(bytes));
        Assert.Equal(expected, FileHashes.Md5(path));
        Assert.Equal(ContentList.FileMd5(path), FileHashes.Md5(path));
        Assert.True(FileHashes.HasMd5(path, expected));
        // The comparison is exact: upper-case digits do not match, and neither do the first 31 of
        // the 32 digits.
        Assert.False(FileHashes.HasMd5(path, expected.ToUpperInvariant()));
        Assert.False(FileHashes.HasMd5(path, expected.AsSpan(0, 31)));
    }

    [Fact]
    public void A_missing_or_unreadable_file_has_no_md5_and_fails_plainly_when_asked_for_one()
    {
        var missing = Path.Combine(_folder.FullName, "missing.bin");
        // This is the MD5 of no bytes, so it would match if a missing file were treated as an
        // empty one.
        Assert.False(FileHashes.HasMd5(missing, Convert.ToHexStringLower(MD5.HashData(Array.Empty<byte>()))));
        Assert.False(FileHashes.HasMd5(missing, ""));
        Assert.Throws<FileNotFoundException>(() => FileHashes.Md5(missing));
        Assert.False(FileHashes.HasMd5(_folder.FullName, ""), "a folder is not a file with an empty hash");
    }

    [Fact]
    public void The_loop_runs_every_index_once_on_no_more_threads_than_its_bound()
    {
        var seen = new int[5_000];
        var running = 0;
        var most = 0;
        FileHashes.ForEach(seen.Length, i =>
        {
            // The count of bodies inside the loop at this moment; its peak goes into most. The
            // spin below stretches a body so that the threads overlap.
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Interlocked.Increment(ref seen[i]);
            Thread.SpinWait(2_000);
            Interlocked.Decrement(ref running);
        });
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.InRange(most, 1, FileHashes.Parallelism);
        Assert.InRange(FileHashes.Parallelism, 1, 8);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Repeats when another thread changed target between the read and the swap. With target 3
        // and value 5, if another thread stores 4 first, the swap returns 4 instead of 3, and the
        // next pass replaces 4 with 5.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
