/*
 * Builds and signs small packages with the real commands, uploads the tree to a local S3 server
 * and checks the result from three sides: the order and cache headers of the stored objects, an
 * app installing over HTTP, and the publish command run as its own process. Each test calls
 * Storage first, which skips the test when the server cannot run and otherwise sets the field that
 * Upload and Dispose use. The first two tests must also run keygen before Publish, because Publish
 * signs with the key from that folder.
 */
using Amazon.Runtime;
using HostKit.Foundation;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.Tools;

/// <summary>
/// <c>publish --to s3://…</c> against a real S3-compatible server on loopback, and a fresh app install from that
/// storage's plain HTTP endpoint, as a CDN in front of it would fetch.
/// </summary>
public sealed class ObjectStorageTests : IDisposable
{
    private const string Bucket = "content";
    /// <summary>
    /// The bucket here must be the one the server is started with. The "games" part becomes the key
    /// prefix, which the tests cut off stored keys and add to HTTP URLs.
    /// </summary>
    private const string Target = "s3://content/games";

    private readonly ToolFixture _tool = new();
    /// <summary>
    /// Stays null when a test is skipped before the server starts, hence the null check in Dispose.
    /// </summary>
    private S3rverProcess? _s3;

    public void Dispose()
    {
        _s3?.Dispose();
        _tool.Dispose();
    }

    /// <summary>
    /// Skip.If ends the test by throwing, so Start is reached only when the server can run. The
    /// throw counts as a skip only under SkippableFact, not under a plain Fact.
    /// </summary>
    private S3rverProcess Storage()
    {
        var why = S3rverProcess.Unavailable();
        Skip.If(why is not null, why);
        return _s3 = S3rverProcess.Start(Bucket);
    }

    private static readonly AWSCredentials Credentials = new BasicAWSCredentials(S3rverProcess.AccessKey, S3rverProcess.SecretKey);

    /// <summary>
    /// Builds the current content and publishes it to a tree of its own, "tree-" plus the build
    /// name, so two builds can be compared side by side. Returns the tree's root, under which files
    /// lie at ios/production/VERSION/.
    /// </summary>
    private string Publish(string build, int version)
    {
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", _tool.Out(build)).Code);
        var tree = _tool.Out("tree-" + build);
        var published = ToolFixture.Run("publish", "--build", _tool.Out(build), "--out", tree, "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--platform", "ios", "--channel", "production", "--sign", Path.Combine(_tool.Out("keys"), KeygenCommand.PrivateKeyName));
        Assert.True(published.Code == 0, published.Error);
        return tree;
    }

    private (int Sent, int Unchanged) Upload(string tree) =>
        new ObjectStorageUpload(Reporter.Silent()).Upload(tree, Target, _s3!.Endpoint, Credentials);

    [SkippableFact]
    public void Upload_sends_content_before_lists_with_cache_lifetimes_and_then_only_what_changed()
    {
        var s3 = Storage();
        Assert.Equal(0, ToolFixture.Run("keygen", "--out", _tool.Out("keys")).Code);
        _tool.WriteSmallPackages();
        var tree = Publish("build1", 3);
        var files = Directory.GetFiles(tree, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(tree, f).Replace('\\', '/')).ToList();

        Assert.Equal((files.Count, 0), Upload(tree));

        // Drops the prefix so keys compare with tree paths: "games/ios/production/3/kids.txt"
        // becomes "ios/production/3/kids.txt". The log order is kept, and the IndexOf checks below
        // rest on it.
        var stored = s3.Stored.Select(k => k["games/".Length..]).ToList();
        Assert.Equal(files.Order(StringComparer.Ordinal), stored.Order(StringComparer.Ordinal));
        var root = "ios/production/3/";
        // Two packages with three names each, every name with its signature: 12 paths.
        string[] indexes = [.. new[] { "mainapp", "kids" }.SelectMany(a => new[] { a + ".txt", a + ".zip.txt", a + "lua.zip.txt" }).SelectMany(n => new[] { root + n, root + n + ".sig" })];
        string[] archives = [root + "mainapp.zip", root + "mainapplua.zip", root + "kids.zip", root + "kidslua.zip"];
        var firstIndex = indexes.Min(stored.IndexOf);
        // IndexOf gives -1 for a path that was not stored, so a missing index file makes
        // firstIndex -1 and fails this check instead of slipping through.
        Assert.True(archives.Max(stored.IndexOf) < firstIndex, "archives before lists and metas: " + string.Join(", ", stored));
        // What is neither index nor archive is a single listed file, and the last of these must
        // come before the first archive.
        Assert.True(stored.Except(indexes).Except(archives).Max(stored.IndexOf) < archives.Min(stored.IndexOf), "listed files before archives: " + string.Join(", ", stored));
        foreach (var a in new[] { "mainapp", "kids" })
        {
            var list = stored.IndexOf(root + a + ".txt");
            // With the list stored last, a reader that sees it finds its signature and archive
            // meta already in place.
            Assert.True(new[] { ".txt.sig", ".zip.txt", ".zip.txt.sig" }.All(n => stored.IndexOf(root + a + n) < list), "a list is the last of its package: " + string.Join(", ", stored));
        }

        using var http = new HttpClient();
        var baseUrl = s3.Endpoint + Bucket + "/games/" + root;
        // A list line is split at '|': field 0 is the path below the version folder, field 1 the
        // MD5 of the file, as the download below confirms.
        var listed = File.ReadAllLines(Path.Combine(tree, root, "mainapp.txt"))[0].Split('|');
        // The MD5 in the query gives changed content a different URL, so a long cache lifetime
        // cannot bring back old bytes under the new one.
        using (var file = http.GetAsync(baseUrl + listed[0] + "?ran=" + listed[1]).GetAwaiter().GetResult())
        {
            Assert.Equal(ObjectStorageUpload.LongCache, file.Headers.CacheControl?.ToString());
            Assert.Equal(listed[1], ContentList.Md5(file.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult()));
        }
        // These names stay the same from one publish to the next and are fetched without a hash,
        // so they must carry the short lifetime.
        foreach (var name in new[] { "mainapp.txt", "mainapp.txt.sig", "mainapp.zip.txt", "mainapp.zip" })
        {
            using var answer = http.GetAsync(baseUrl + name).GetAwaiter().GetResult();
            Assert.Equal(ObjectStorageUpload.ShortCache, answer.Headers.CacheControl?.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(tree, root, name)), answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        }

        // Nothing changed: nothing is sent.
        var before = s3.Stored.Count;
        Assert.Equal((0, files.Count), Upload(tree));
        Assert.Equal(before, s3.Stored.Count);

        // One script changed: its bundle, the archive holding it, and the lists, metas and signatures that name them.
        _tool.Write("kids/lua/Kids/Game.lua", "Kids = { changed = true }\n");
        // The same version number keeps the relative paths equal in both trees, which lets the
        // files be compared by path.
        var tree2 = Publish("build2", 3);
        var changed = files.Where(f => ContentList.FileMd5(Path.Combine(tree, f)) != ContentList.FileMd5(Path.Combine(tree2, f))).ToList();
        Assert.Contains(root + "lua/lua_kids.lumen3d", changed);
        Assert.Contains(root + "kids.txt", changed);
        var (sent, unchanged) = Upload(tree2);
        Assert.Equal(changed.Count, sent);
        Assert.Equal(files.Count - changed.Count, unchanged);
        // Matching counts could hide a wrong choice of files, so the stored keys themselves must
        // equal the changed set.
        Assert.Equal(changed.Order(StringComparer.Ordinal), s3.Stored.Skip(before).Select(k => k["games/".Length..]).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public void A_fresh_app_installs_from_the_storage_http_endpoint()
    {
        var s3 = Storage();
        Assert.Equal(0, ToolFixture.Run("keygen", "--out", _tool.Out("keys")).Code);
        _tool.WriteSmallPackages();
        var tree = Publish("build", 1);
        Upload(tree);

        using var engine = new Engine();
        var app = Application.Install(engine, ApplicationSettings.InFolder(_tool.Out("device"), AppPlatform.Desktop));
        ContentServices.Install(engine, new NeutralContentServices());
        var baseUrl = s3.Endpoint + Bucket + "/games/";
        // All three addresses lead to the same storage, so whichever one the app picks, the files
        // come from this upload.
        ContentEndpoints.Install(engine, new ContentEndpoints
        {
            PrimaryStorageUrl = baseUrl,
            GlobalCdnUrl = baseUrl,
            RegionalCdnUrl = baseUrl,
            ProbeTimeoutSeconds = update.Support.UpdateTestBase.GenerousProbeTimeout,
        });
        engine.MakeCurrent();
        // Must equal the version given to Publish above, since the tree holds just
        // ios/production/1.
        AppConst.SetConfig("{\"wrapVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        var calls = new List<string>();
        var m = AppUpdateAndDownloader.Instance;
        m.OnComplete = a => calls.Add("complete:" + a);
        m.OnFail = a => calls.Add("fail:" + a);
        m.OnNoUpdate = () => calls.Add("noupdate");
        m.UpdateGame("mainapp", -1);
        // The callbacks fill the list while the engine is stepped, so the loop steps it until the
        // first report and gives up after 60 seconds.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (calls.Count == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no report from the update");
            engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
        // Comparing the whole list also rules out a failure or "noupdate" report beside the
        // completion.
        Assert.Equal(["complete:mainapp"], calls);
        var list = ContentList.Parse(File.ReadAllText(Path.Combine(tree, "ios/production/1/mainapp.txt")));
        // Assert.All passes on an empty list, so this check keeps the next one from proving
        // nothing.
        Assert.NotEmpty(list);
        Assert.All(list, e => Assert.Equal(e.Md5, ContentList.FileMd5(Path.Combine(app.PersistentDataPath, e.Path))));
    }

    [SkippableFact]
    public void The_command_line_publishes_straight_to_storage_with_credentials_from_the_environment()
    {
        var s3 = Storage();
        _tool.WriteSmallPackages();
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", _tool.Out("build")).Code);
        // A separate process lets the credentials be set for the child alone, leaving the
        // environment of the test run as it is. Without DOTNET_HOST_PATH, "dotnet" is looked up on
        // the PATH.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "hostkit-tools.dll"), "publish", "--build", _tool.Out("build"), "--version", "4",
            "--platform", "android", "--channel", "test", "--to", "s3://content/cli", "--endpoint", s3.Endpoint }) start.ArgumentList.Add(a);
        start.Environment["AWS_ACCESS_KEY_ID"] = S3rverProcess.AccessKey;
        start.Environment["AWS_SECRET_ACCESS_KEY"] = S3rverProcess.SecretKey;
        using var publish = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the child runs; a full pipe would otherwise block it and the
        // wait would time out.
        var output = publish.StandardOutput.ReadToEndAsync();
        var error = publish.StandardError.ReadToEndAsync();
        Assert.True(publish.WaitForExit(TimeSpan.FromSeconds(120)), "publish did not end");
        Assert.True(publish.ExitCode == 0, output.Result + error.Result);
        Assert.Contains("uploaded ", output.Result, StringComparison.Ordinal);
        // The key is the prefix of --to, then platform, channel and version; the bucket name is
        // not part of it.
        Assert.Contains("cli/android/test/4/mainapp.txt", s3.Stored);
        Assert.Contains("cli/android/test/4/kids.zip", s3.Stored);

        // An unknown access key: the storage refuses, exit code 1.
        start.Environment["AWS_ACCESS_KEY_ID"] = "NOBODY";
        using var refused = System.Diagnostics.Process.Start(start)!;
        var refusedError = refused.StandardError.ReadToEndAsync();
        _ = refused.StandardOutput.ReadToEndAsync();
        Assert.True(refused.WaitForExit(TimeSpan.FromSeconds(120)), "publish did not end");
        Assert.Equal(Cli.Failed, refused.ExitCode);
        Assert.Contains("the storage refused", refusedError.Result, StringComparison.Ordinal);
    }
}
