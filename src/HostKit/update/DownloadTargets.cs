using Lumen;

namespace HostKit.Update;

/// <summary>
/// How the content update opens the files it downloads into, one per engine. The app writes plain files; tests
/// install a writer that fails like a full disk to see that nothing partial stays behind.
/// </summary>
public sealed class DownloadTargets
{
    private Func<string, Stream> _open = Create;

    public static DownloadTargets For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new DownloadTargets());
    }

    /// <summary>Opens <paramref name="path"/> as a new, empty file for writing.</summary>
    public Stream Open(string path) => _open(path);

    /// <summary>Replaces the way targets are opened (null restores plain files).</summary>
    public void Use(Func<string, Stream>? open) => _open = open ?? Create;

    // Unbuffered: the body arrives in chunks of up to 64 KiB that are written as they come, and thousands of small
    // files must not each allocate a buffer of their own.
    public static Stream Create(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
}
