using System.IO.Compression;
using System.Text;
using HostKit;
using Lumen;

/// <summary>
/// The unpacking operation of content archives (their writer is <see cref="ContentArchive"/>). Folders are made only
/// from directory entries, so an archive lists every folder before the files in it; existing files are overwritten and
/// nothing else in the output folder is removed. An entry name that breaks the content path rule
/// (<see cref="ContentPath"/>) or would leave the output folder makes the unpacking fail before anything of it is
/// written.
/// </summary>
public static class ZipUtility
{
    private const int CopyBufferSize = 1024;

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="outputFolder"/>; false (with an error log line) on any failure.</summary>
    public static bool UnzipFile(string archive, string outputFolder)
    {
        ZipArchive zip;
        FileStream file;
        try
        {
            Directory.CreateDirectory(outputFolder);
            file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read);
            try { zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8); }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message + "  " + archive);
            return false;
        }
        using (zip)
        {
            try
            {
                var buffer = new byte[CopyBufferSize];
                foreach (var entry in zip.Entries)
                {
                    var name = entry.FullName;
                    if (name.Length == 0) continue;
                    var isDirectory = name.EndsWith('/');
                    var relative = isDirectory ? name[..^1] : name;
                    var path = ContentPath.TryUnder(outputFolder, relative, out var problem)
                        ?? throw new InvalidDataException($"entry '{name}' is refused: {problem}");
                    if (isDirectory)
                    {
                        Directory.CreateDirectory(path);
                        continue;
                    }
                    using var input = entry.Open();
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                }
                return true;
            }
            catch (Exception ex)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
                return false;
            }
        }
    }
}
