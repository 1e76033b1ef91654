namespace HostKit.Tools;

/// <summary>
/// <c>hostkit publish</c> with its optional steps: the tree is written (to --out, or to a temporary folder when only
/// --to is given), signed while it is written when --sign names a key, and uploaded when --to names a storage.
/// </summary>
public static class PublishCommand
{
    public static void Run(Reporter reporter, string build, string? outDir, int version, IReadOnlyList<string> platforms, IReadOnlyList<string> channels,
        string? keyFile, string? to, string? endpoint)
    {
        if (outDir is null && to is null) throw new UsageException("publish needs --out DIR, --to s3://BUCKET/PREFIX, or both");
        if (endpoint is not null && to is null) throw new UsageException("--endpoint goes with --to");
        if (to is not null) ObjectStorageUpload.ParseTarget(to);
        var tree = outDir ?? Path.Combine(Path.GetTempPath(), "hostkit-upload-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var signer = keyFile is null ? null : ContentSigner.Open(keyFile, reporter))
            {
                new Publisher(reporter).Publish(build, tree, version, platforms, channels, signer);
            }
            if (to is not null) new ObjectStorageUpload(reporter).Upload(tree, to, endpoint);
        }
        finally
        {
            if (outDir is null && Directory.Exists(tree)) Directory.Delete(tree, recursive: true);
        }
    }
}
