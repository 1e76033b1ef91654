using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit publish --to s3://BUCKET/PREFIX [--endpoint URL]</c>: uploads a published tree to S3-compatible storage.
/// Only objects whose MD5 differs from the stored object's (its ETag) are sent, each with its MD5 so the storage
/// checks what it received. Content files go first (the listed files, then the archives), the signatures, metas and
/// lists last, so a CDN in front never finds a list whose files are not there yet. Listed files are fetched with the
/// MD5 as a cache breaker and may be cached for long; lists, metas, signatures and archives keep their names across
/// publishes of one version and are cached briefly.
/// </summary>
public sealed class ObjectStorageUpload(Reporter reporter)
{
    public const string LongCache = "public, max-age=31536000";
    public const string ShortCache = "public, max-age=60";

    private const int Parallel = 8;

    /// <summary>Splits "s3://BUCKET/PREFIX" (the prefix may be empty) into bucket and prefix ("" or ending in "/").</summary>
    public static (string Bucket, string Prefix) ParseTarget(string to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!to.StartsWith("s3://", StringComparison.Ordinal)) throw new UsageException($"--to: '{to}' is not an s3://BUCKET/PREFIX address");
        var rest = to["s3://".Length..];
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.'))
            throw new UsageException($"--to: '{bucket}' is not a bucket name (3 to 63 of a-z, 0-9, '-', '.')");
        if (prefix.Length > 0 && ContentPath.Problem(prefix) is { } problem) throw new UsageException("--to: the prefix is unusable: " + problem);
        return (bucket, prefix.Length == 0 ? "" : prefix + "/");
    }

    /// <summary>What one publish sends, in order of the phases.</summary>
    public sealed record Plan(IReadOnlyList<string> ContentFiles, IReadOnlyList<string> Archives, IReadOnlyList<string> Indexes);

    /// <summary>
    /// Sorts the files of <paramref name="tree"/> (relative paths with "/") into the three phases. A version folder's
    /// lists are the APP.txt beside an APP.zip.txt; its archives APP.zip and APPlua.zip; everything else is a listed file.
    /// </summary>
    public static Plan PlanOf(string tree)
    {
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tree, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        var set = files.ToHashSet(StringComparer.Ordinal);
        var indexes = new List<string>();
        var archives = new List<string>();
        var content = new List<string>();
        foreach (var f in files)
        {
            var folder = f.Contains('/') ? f[..(f.LastIndexOf('/') + 1)] : "";
            var name = f[folder.Length..];
            bool IsMeta(string n) => n.EndsWith(".zip.txt", StringComparison.Ordinal) && set.Contains(folder + n[..^".txt".Length]);
            bool IsArchive(string n) => n.EndsWith(".zip", StringComparison.Ordinal)
                && (set.Contains(folder + n + ".txt") || (n.EndsWith("lua.zip", StringComparison.Ordinal) && set.Contains(folder + n[..^"lua.zip".Length] + ".zip.txt")));
            bool IsList(string n) => n.EndsWith(".txt", StringComparison.Ordinal) && set.Contains(folder + n[..^".txt".Length] + ".zip.txt");
            var core = name.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal) ? name[..^ContentSignature.Suffix.Length] : null;
            if (IsMeta(name) || IsList(name) || (core is not null && (IsMeta(core) || IsList(core)) && set.Contains(folder + core)))
                indexes.Add(f);
            else if (IsArchive(name))
                archives.Add(f);
            else
                content.Add(f);
        }
        // Within the last phase: signatures, then metas, then lists.
        indexes.Sort((a, b) => Rank(a).CompareTo(Rank(b)) is var r && r != 0 ? r : string.CompareOrdinal(a, b));
        return new Plan(content, archives, indexes);

        static int Rank(string f) => f.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal) ? 0 : f.EndsWith(".zip.txt", StringComparison.Ordinal) ? 1 : 2;
    }

    /// <summary>Uploads <paramref name="tree"/>; credentials come from the usual AWS sources (environment, profile) unless given.</summary>
    public (int Sent, int Unchanged) Upload(string tree, string to, string? endpoint, AWSCredentials? credentials = null, CancellationToken stop = default)
    {
        var (bucket, prefix) = ParseTarget(to);
        if (!Directory.Exists(tree)) throw new ToolException(tree, "the published tree does not exist");
        var config = new AmazonS3Config
        {
            // Checksums only where the protocol asks for them: S3-compatible servers differ in the newer trailers.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (endpoint is not null)
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UsageException($"--endpoint: '{endpoint}' is not an http or https URL");
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion ??= "us-east-1";
        }
        using var client = credentials is null ? new AmazonS3Client(config) : new AmazonS3Client(credentials, config);
        try
        {
            return UploadAsync(client, tree, bucket, prefix, stop).GetAwaiter().GetResult();
        }
        catch (AmazonServiceException ex)
        {
            throw new ToolException(to, $"the storage refused: {ex.ErrorCode ?? ((int)ex.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)} {ex.Message}", ex);
        }
        catch (AmazonClientException ex)
        {
            throw new ToolException(to, "cannot reach the storage: " + ex.Message, ex);
        }
        catch (HttpRequestException ex)
        {
            throw new ToolException(to, "cannot reach the storage: " + ex.Message, ex);
        }
    }

    private async Task<(int, int)> UploadAsync(AmazonS3Client client, string tree, string bucket, string prefix, CancellationToken stop)
    {
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var list = new ListObjectsV2Request { BucketName = bucket, Prefix = prefix };
        do
        {
            var page = await client.ListObjectsV2Async(list, stop).ConfigureAwait(false);
            foreach (var o in page.S3Objects ?? []) stored[o.Key] = (o.ETag ?? "").Trim('"').ToLowerInvariant();
            list.ContinuationToken = page.IsTruncated == true ? page.NextContinuationToken : null;
        }
        while (list.ContinuationToken is not null);

        var plan = PlanOf(tree);
        var sent = 0;
        var unchanged = 0;
        // The last phase goes one by one, in its order: a few small objects, and a list must be the last to change.
        var phases = new (string Name, IReadOnlyList<string> Files, string Cache, int Parallel)[]
        {
            ("content files", plan.ContentFiles, LongCache, Parallel),
            ("archives", plan.Archives, ShortCache, Parallel),
            ("signatures, metas and lists", plan.Indexes, ShortCache, 1),
        };
        var step = 0;
        foreach (var (name, files, cache, parallel) in phases)
        {
            reporter.Step(++step, phases.Length, $"{name}: {files.Count} objects");
            var todo = new List<(string Rel, string Md5)>();
            foreach (var rel in files)
            {
                var md5 = ContentList.FileMd5(Path.Combine(tree, rel));
                if (stored.TryGetValue(prefix + rel, out var etag) && etag == md5) unchanged++;
                else todo.Add((rel, md5));
            }
            // One phase is complete before the next starts: that is the ordering the CDN relies on.
            await System.Threading.Tasks.Parallel.ForEachAsync(todo, new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = stop }, async (item, ct) =>
            {
                var put = new PutObjectRequest
                {
                    BucketName = bucket,
                    Key = prefix + item.Rel,
                    FilePath = Path.Combine(tree, item.Rel),
                    ContentType = ContentTypeOf(item.Rel),
                    MD5Digest = Convert.ToBase64String(Convert.FromHexString(item.Md5)),
                    UseChunkEncoding = false,
                };
                put.Headers.CacheControl = cache;
                await client.PutObjectAsync(put, ct).ConfigureAwait(false);
            }).ConfigureAwait(false);
            sent += todo.Count;
        }
        reporter.Info($"uploaded {sent} objects to s3://{bucket}/{prefix} ({unchanged} unchanged)");
        return (sent, unchanged);
    }

    /// <summary>The content type <c>hostkit serve</c> answers with, so both servers look the same to the app.</summary>
    public static string ContentTypeOf(string path) =>
        path.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain; charset=utf-8"
        : path.EndsWith(".json", StringComparison.Ordinal) ? "application/json"
        : "application/octet-stream";
}
