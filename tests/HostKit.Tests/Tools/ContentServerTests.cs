/*
 * Exercises the content server over real HTTP. Three tests start ContentServer inside the test
 * process on a loopback port and take the address from the returned server; the last runs the
 * serve command as a child process, because a termination signal would otherwise hit the test
 * runner itself. Each test fills its own folder through ToolFixture before the server starts, and
 * Dispose hands the clean-up to that fixture.
 */
using System.Net;
using HostKit.Serving;
using HostKit.Tools;
using HostKit.Update;

namespace HostKit.Tests.Tools;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture.
    /// </summary>
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public async Task A_published_sub_application_is_fetched_file_by_file_with_the_hosts_url_rules()
    {
        _f.WriteSmallPackages();
        // Publish reads what build wrote, so the order matters; both exit codes are checked so
        // that a failed command is not mistaken for a server error.
        Assert.Equal(0, ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build")).Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", _f.Out("build"), "--out", _f.Out("server"), "--version", "2", "--channel", "test").Code);
        // Port 0 lets the system pick a free port, so requests must be built from server.Address.
        await using var server = await ContentServer.StartAsync(_f.Out("server"), "127.0.0.1", 0, TextWriter.Null);
        using var http = new HttpClient();
        foreach (var app in new[] { "mainapp", "kids" })
        {
            // as the update manager does: root + app + ".txt" for the list, then root + path (sub-applications drop
            // "mainappraw") + "?ran=" + md5 for each file, every "//" of the part after the base URL made "/"
            var root = ServerPaths.ResRootPath(android: true, debugMode: true, 2);
            var meta = await http.GetStringAsync(new Uri(server.Address, root + app + ".zip.txt"));
            Assert.True(ArchiveMeta.TryParse(meta, out _, out _));
            // The query must not take part in finding the file: the same list is served whatever
            // "ran" holds.
            var list = ContentList.Parse(await http.GetStringAsync(new Uri(server.Address, root + app + ".txt?ran=1")));
            // An empty list would let the loop below pass without fetching a single file.
            Assert.NotEmpty(list);
            foreach (var e in list)
            {
                // Removing the prefix leaves a slash in front: "mainappraw/kids/a.png" becomes
                // "/kids/a.png", which after the root gives "android/test/2//kids/a.png". The
                // replacement on the next line turns that double slash into one.
                var rel = app == "mainapp" ? e.Path : e.Path.Replace("mainappraw", "", StringComparison.Ordinal);
                // Only the part in parentheses is rewritten; applied to the whole URL, the
                // replacement would also break the "//" after "http:".
                var url = server.Address + (root + rel + "?ran=" + e.Md5).Replace("//", "/", StringComparison.Ordinal);
                var bytes = await http.GetByteArrayAsync(url);
                // Hashing the received bytes proves both that the URL led to the right file and
                // that its content arrived unchanged.
                Assert.Equal(e.Md5, ContentList.Md5(bytes));
            }
        }
    }

    [Fact]
    public async Task Serves_files_with_length_and_date_and_refuses_paths_outside()
    {
        var root = _f.Out("site");
        Directory.CreateDirectory(Path.Combine(root, "android", "test", "1"));
        File.WriteAllText(Path.Combine(root, "android", "test", "1", "mainapp.zip.txt"), "0123456789abcdef0123456789abcdef|42");
        File.WriteAllText(Path.Combine(_f.Root, "secret.txt"), "secret");
        var log = new StringWriter();
        // The server can write log lines from its own threads, and a StringWriter is not
        // thread-safe, hence the synchronized wrapper.
        await using var server = await ContentServer.StartAsync(root, "127.0.0.1", 0, TextWriter.Synchronized(log));
        using var http = new HttpClient { BaseAddress = server.Address };

        using var ok = await http.GetAsync("android/test/1/mainapp.zip.txt?ran=20261223");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // 32 hash digits, the bar and the two digits of "42" make 35 bytes.
        Assert.Equal(35, ok.Content.Headers.ContentLength);
        Assert.NotNull(ok.Headers.Date);
        Assert.True(Math.Abs((ok.Headers.Date!.Value - DateTimeOffset.UtcNow).TotalMinutes) < 5);
        Assert.Equal("0123456789abcdef0123456789abcdef|42", await ok.Content.ReadAsStringAsync());

        // HEAD must announce the length that GET would send, though no body follows.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "android/test/1/mainapp.zip.txt"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(35, head.Content.Headers.ContentLength);

        // the root says the server is there, with the date a time endpoint reads
        using var front = await http.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, front.StatusCode);
        Assert.NotNull(front.Headers.Date);
        Assert.Equal("HostKit content server\n", await front.Content.ReadAsStringAsync());

        using var missing = await http.GetAsync("android/test/1/nothing.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.NotNull(missing.Headers.Date);
        // A folder that exists is still answered with 404, not with a listing.
        using var folder = await http.GetAsync("android/");
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);
        // The slashes are sent as %2F because a plain "../" would be resolved by the client's Uri
        // before the request leaves. Decoded, the path climbs from android through the site folder
        // to its parent.
        using var escaped = await http.GetAsync("android/..%2F..%2Fsecret.txt");
        Assert.True(escaped.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, escaped.StatusCode.ToString());
        Assert.DoesNotContain("secret", await escaped.Content.ReadAsStringAsync());
        // The path exists and was served above, so 405 can only come from the method.
        using var post = await http.PostAsync("android/test/1/mainapp.zip.txt", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);

        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the seven requests above, the refused ones included; a request
        // added to this test changes the count.
        Assert.Equal(7, lines.Length);
        Assert.Contains(lines, l => l.Contains("GET /android/test/1/mainapp.zip.txt?ran=20261223 200 35 bytes", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("GET /android/test/1/nothing.txt 404", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Answers_one_range_with_206_honours_if_range_and_sends_the_whole_file_otherwise()
    {
        var root = _f.Out("site");
        Directory.CreateDirectory(root);
        // The cast wraps at 256, so the byte at offset 400 is 144. Neighbouring offsets differ,
        // which exposes a slice that starts one byte off.
        var data = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(root, "kids.zip"), data);
        await using var server = await ContentServer.StartAsync(root, "127.0.0.1", 0, TextWriter.Null);
        using var http = new HttpClient { BaseAddress = server.Address };

        using var whole = await http.GetAsync("kids.zip");
        // The validators come from a real answer, so the If-Range rows below send exactly what
        // this server handed out.
        var etag = whole.Headers.ETag!.ToString();
        var lastModified = whole.Content.Headers.LastModified!.Value.ToString("R");
        Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());

        // Headers are added without validation so that malformed values such as "bytes=20-10"
        // reach the server instead of being rejected by the client's typed headers. The body is
        // read before the answer is disposed.
        async Task<(HttpStatusCode Status, byte[] Body, string? Range)> Get(string? range, string? ifRange = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "kids.zip");
            if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
            if (ifRange is not null) request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var answer = await http.SendAsync(request);
            return (answer.StatusCode, await answer.Content.ReadAsByteArrayAsync(), answer.Content.Headers.ContentRange?.ToString());
        }

        // "from" and "to" slice the data with an exclusive end, while Content-Range has an
        // inclusive one: "bytes=10-19" expects data[10..20]. An end past the file is cut to 999. A
        // stale validator, several ranges, a suffix range, a reversed range or another unit gives
        // the whole file with 200; a start at the file's length gives 416 and an empty body.
        foreach (var (range, ifRange, status, from, to, contentRange) in new (string?, string?, HttpStatusCode, int, int, string?)[]
        {
            ("bytes=400-", null, HttpStatusCode.PartialContent, 400, 1000, "bytes 400-999/1000"),
            ("bytes=10-19", null, HttpStatusCode.PartialContent, 10, 20, "bytes 10-19/1000"),
            ("bytes=990-5000", null, HttpStatusCode.PartialContent, 990, 1000, "bytes 990-999/1000"),
            ("bytes=400-", etag, HttpStatusCode.PartialContent, 400, 1000, "bytes 400-999/1000"),
            ("bytes=400-", lastModified, HttpStatusCode.PartialContent, 400, 1000, "bytes 400-999/1000"),
            ("bytes=400-", "\"stale\"", HttpStatusCode.OK, 0, 1000, null),
            ("bytes=0-1,5-6", null, HttpStatusCode.OK, 0, 1000, null),
            ("bytes=-100", null, HttpStatusCode.OK, 0, 1000, null),
            ("bytes=20-10", null, HttpStatusCode.OK, 0, 1000, null),
            ("items=1-", null, HttpStatusCode.OK, 0, 1000, null),
            ("bytes=1000-", null, HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */1000"),
        })
        {
            var got = await Get(range, ifRange);
            // The message names the row, since all rows run within one test.
            Assert.True(got.Status == status, $"{range} / {ifRange}: {got.Status}");
            Assert.Equal(data[from..to], got.Body);
            Assert.Equal(contentRange, got.Range);
        }
    }

    [SkippableFact]
    public async Task Serve_stops_cleanly_on_SIGTERM_as_on_Ctrl_C()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "SIGTERM is a POSIX signal");
        var root = _f.Out("site");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "hello.txt"), "hello");
        // DOTNET_HOST_PATH, when set, names the dotnet host in use; otherwise dotnet is looked up
        // on the PATH.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "hostkit-tools.dll"), "serve", root, "--port", "0" }) start.ArgumentList.Add(a);
        using var serve = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The first output line carries the chosen port, so reading it also waits for the
            // server to be up. The time limit turns a hung start into a failure.
            var first = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(first);
            var at = first!.IndexOf(" at http://", StringComparison.Ordinal);
            Assert.True(at > 0, first);
            var address = new Uri(first[(at + 4)..first.IndexOf(' ', at + 4)]);
            using (var http = new HttpClient())
            {
                Assert.Equal("hello", await http.GetStringAsync(new Uri(address, "hello.txt")));
            }
            // A result of 0 means only that the signal was sent, so the exit is awaited
            // separately.
            Assert.Equal(0, Kill(serve.Id, Sigterm));
            Assert.True(serve.WaitForExit(TimeSpan.FromSeconds(30)), "serve did not stop on SIGTERM");
            var rest = await serve.StandardOutput.ReadToEndAsync();
            // Exit code 0 tells an orderly stop from a process ended by the signal itself.
            Assert.True(serve.ExitCode == 0, $"exit code {serve.ExitCode}: {await serve.StandardError.ReadToEndAsync()}");
            Assert.Contains("stopped serving", rest);
        }
        finally
        {
            // A failed assertion must not leave the child process running.
            if (!serve.HasExited) serve.Kill();
        }
    }

    private const int Sigterm = 15;

    /// <summary>
    /// Process.Kill would send SIGKILL, which a process cannot handle, so the test calls libc's
    /// kill to deliver SIGTERM.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
