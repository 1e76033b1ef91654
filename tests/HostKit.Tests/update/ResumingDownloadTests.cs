/*
 * Drives ResumingDownload directly, without the update manager, against one or two RangeServers
 * that misbehave in a scripted way. A test creates servers with Server, queues cuts or sets
 * switches on them, and lets Run step the engine until the download stops waiting; two tests build
 * the download themselves because they need other limits. The results are read from three places:
 * the download's counters and Problem text, the server's request log, and the file at Target. The
 * servers, the engine and the temporary folder belong to the test instance and are released in
 * DisposeAsync.
 */
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// Resumed archive downloads against real loopback servers that break bodies off at random points, ignore ranges,
/// answer with the wrong range, fail, or serve other bytes.
/// </summary>
public sealed class ResumingDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The log patterns in the tests spell this name out, so a change here has to be made there
    /// too.
    /// </summary>
    private const string Name = "kids.zip";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hostkit-resume-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine = new();
    private readonly List<RangeServer> _servers = [];

    private string Target => Path.Combine(_root, "device", Name + "_");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "device"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _engine.Dispose();
        // The servers read from folders below _root, so they are stopped before it is deleted. A
        // file that is still held open raises an IOException, which is swallowed so that cleaning
        // up does not fail a passed test.
        foreach (var s in _servers) await s.DisposeAsync();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private RangeServer Server(byte[] content)
    {
        // The count is taken before the server is added, giving server0, server1 and so on.
        // Separate roots let two servers hold different copies under the same name.
        var server = RangeServer.Start(Path.Combine(_root, "server" + _servers.Count));
        File.WriteAllBytes(Path.Combine(server.Root, Name), content);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The same seed gives the same bytes on each run, and tests that need two different copies
    /// pass two seeds.
    /// </summary>
    private static byte[] Bytes(int size, int seed)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// The length and MD5 of the expected bytes play the part of the meta, whatever the servers
    /// really hold; that is how a test makes the two disagree. Servers are offered in the order
    /// given. The download is returned already disposed, for its counters and Problem only.
    /// </summary>
    private ResumingDownload Run(IEnumerable<RangeServer> servers, byte[] expected, string? md5 = null)
    {
        var download = new ResumingDownload(servers.Select(s => s.BaseUrl + Name).ToList(), Target, expected.Length, md5 ?? ContentList.Md5(expected), _engine);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (download.KeepWaiting)
        {
            // A deadline in real time, because a download that hangs would otherwise keep the loop
            // going for good; the logs in the exception show how far it got.
            if (DateTime.UtcNow > until) throw new TimeoutException(string.Join("\n", _servers.SelectMany(s => s.Log)));
            _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        download.Dispose();
        return download;
    }

    [Fact]
    public void A_50_MB_archive_cut_at_five_random_points_completes_with_five_resumed_requests_and_the_right_md5()
    {
        var seed = Environment.TickCount;
        var content = Bytes(50 * 1024 * 1024, seed);
        var server = Server(content);
        var random = new Random(seed);
        var points = new SortedSet<long>();
        while (points.Count < 5) points.Add(random.Next(1, content.Length));
        foreach (var cut in points) server.Cuts.Enqueue(cut);
        // Written down before the run, because the server uses the queue up while it serves.
        var cuts = string.Join(", ", server.Cuts);

        var download = Run([server], content);

        var why = $"seed {seed}, cuts {cuts}: {download.Problem}\n{string.Join("\n", server.Log)}";
        Assert.False(download.IsError, why);
        // Five cuts split the transfer into six requests: the first starts at zero and the other
        // five continue. No restart may be among them.
        Assert.Equal(6, download.Requests);
        Assert.Equal(5, download.ResumedRequests);
        Assert.Equal(5, server.RangeRequests);
        // The first request has no range to send. Each later one must carry the validator "v1" and
        // be answered with 206, which shows that the server agreed to continue the same copy.
        Assert.All(server.Log.Skip(1), l => Assert.Contains("if-range=\"v1\" -> 206", l, StringComparison.Ordinal));
        Assert.Equal(0, download.Restarts);
        Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }

    [Fact]
    public void A_server_that_ignores_ranges_restarts_the_file_from_zero_and_it_still_completes()
    {
        var content = Bytes(3 * 1024 * 1024, 1);
        var server = Server(content);
        server.IgnoreRanges = true;
        // The file has 3,145,728 bytes, so both cuts fall inside it. With ranges ignored, each
        // answer after a cut starts at zero again: three requests, two restarts and nothing
        // counted as resumed.
        server.Cuts.Enqueue(1_000_000);
        server.Cuts.Enqueue(2_500_000);

        var download = Run([server], content);

        Assert.False(download.IsError, download.Problem);
        Assert.Equal(3, download.Requests);
        Assert.Equal(0, download.ResumedRequests);
        Assert.Equal(2, download.Restarts);
        Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }

    [Fact]
    public void A_cut_followed_by_a_failing_server_continues_on_the_next_server_without_its_validator()
    {
        var content = Bytes(2 * 1024 * 1024, 2);
        var first = Server(content);
        var second = Server(content);
        // A validator unlike the first server's, so the two copies have equal bytes but cannot be
        // taken for one another by their tags.
        second.ETag = "\"other\"";
        first.Cuts.Enqueue(700_000);
        // The first request is still served, up to the cut; the next one gets the 503 that sends
        // the client to the second server.
        first.FailAfterRequests = 1;

        var download = Run([first, second], content);

        Assert.False(download.IsError, download.Problem + "\n" + string.Join("\n", first.Log.Concat(second.Log)));
        // The client holds what reached it before the cut (at most the cut point), and asks both servers for the rest.
        Assert.Equal(2, first.Log.Count);
        // The offset must begin with a digit from 1 to 9, so the pattern fails if the client asks
        // from zero, having lost what it held.
        Assert.Matches(@"^GET /kids.zip range=bytes=[1-9]\d*- if-range=""v1"" -> 503$", first.Log[1]);
        // The pattern runs straight from the range to the status, so an if-range header carried
        // over from the first server would break the match.
        Assert.Matches(@"^GET /kids.zip range=bytes=[1-9]\d*- -> 206$", Assert.Single(second.Log));
        // Two ranged requests were sent, but only the one answered with 206 counts as resumed.
        Assert.Equal(1, download.ResumedRequests);
        Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }

    [Fact]
    public void A_copy_changed_between_cut_and_continuation_is_sent_whole_and_the_meta_md5_still_decides()
    {
        var old = Bytes(1024 * 1024, 3);
        var changed = Bytes(1024 * 1024, 4);
        var server = Server(old);
        server.Cuts.Enqueue(300_000);
        // Runs between the broken answer and the continuation. The bytes and the tag change
        // together, so the "v1" the client sends back no longer matches.
        server.OnCut = () =>
        {
            File.WriteAllBytes(Path.Combine(server.Root, Name), changed);
            server.ETag = "\"v2\"";
        };

        // The old copy's length and MD5 are expected. Both copies have 1,048,576 bytes, so the
        // length cannot tell them apart and only the MD5 can.
        var download = Run([server], old);

        Assert.True(download.IsError);
        Assert.Contains("differs from the expected", download.Problem, StringComparison.Ordinal);
        // The 200 answer brings the whole file, so the held bytes are given up and the transfer
        // counts as a restart, not as resumed.
        Assert.Equal(1, download.Restarts);
        Assert.Equal(0, download.ResumedRequests);
        Assert.Equal(2, server.Log.Count);
        Assert.Matches(@"^GET /kids.zip range=bytes=[1-9]\d*- if-range=""v1"" -> 200$", server.Log[1]);
        Assert.False(File.Exists(Target), "a failed download leaves no file");
    }

    [Fact]
    public void Pieces_of_two_different_copies_are_fetched_whole_once_more_before_the_md5_fails_them()
    {
        var good = Bytes(1024 * 1024, 5);
        var bad = (byte[])good.Clone();
        // Flips the bits of the tenth byte from the end. It lies well past the cut at 400,000, so
        // it arrives with the continuation from the second server, while the length stays equal.
        bad[^10] ^= 0xff;
        var first = Server(good);
        var second = Server(bad);
        first.Cuts.Enqueue(400_000);
        first.FailAfterRequests = 1;

        var download = Run([first, second], good);

        Assert.True(download.IsError);
        Assert.Contains("differs from the expected", download.Problem, StringComparison.Ordinal);
        // The first of the two continues the good beginning with the bad end, and the MD5 of the
        // mix fails. The second fetches the file whole, without a range; that copy is bad by
        // itself, and only then does the download fail.
        Assert.Equal(2, second.Log.Count);
        Assert.Matches(@"^GET /kids.zip range=bytes=[1-9]\d*- -> 206$", second.Log[0]);
        Assert.Equal("GET /kids.zip -> 200", second.Log[1]);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_server_that_ignores_ranges_and_breaks_off_earlier_each_time_still_gets_there_while_it_delivers()
    {
        var content = Bytes(3 * 1024 * 1024, 7);
        var server = Server(content);
        server.IgnoreRanges = true;
        // Each restart from zero gets less far than the one before: it is progress all the same.
        foreach (var cut in new long[] { 2_500_000, 1_500_000, 800_000 }) server.Cuts.Enqueue(cut);

        var download = Run([server], content);

        // Were progress measured by the furthest offset reached, the second and third answers
        // would count as idle. All three cuts must be survived, and the fourth request delivers
        // the file.
        Assert.False(download.IsError, download.Problem);
        Assert.Equal(4, download.Requests);
        Assert.Equal(3, download.Restarts);
        Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }

    [Fact]
    public void A_stalled_body_is_given_up_after_the_stall_limit_of_engine_time_and_continued_on_the_next_server()
    {
        var content = Bytes(2 * 1024 * 1024, 8);
        var first = Server(content);
        var second = Server(content);
        // The body stops after 900,000 bytes with the connection left hanging, unlike a cut, which
        // ends it. The client can only notice this by the time that passes.
        first.Stalls.Enqueue(900_000);
        first.FailAfterRequests = 1;
        // Built here instead of through Run, which sets no stall limit and steps the engine by a
        // sixtieth of a second.
        var download = new ResumingDownload([first.BaseUrl + Name, second.BaseUrl + Name], Target, content.Length, ContentList.Md5(content), _engine, stallSeconds: 20);
        var started = _engine.Time.UnscaledTime;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (download.KeepWaiting)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(string.Join("\n", first.Log.Concat(second.Log)));
            // Five seconds of engine time per frame: the stall is measured on the engine's clock. A frame waits up to a
            // second of real time for the network, so a loaded machine's slow answer is not taken for a stall.
            _engine.StepSettled(5f, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        download.Dispose();

        Assert.False(download.IsError, download.Problem);
        // Not given up before the limit; given up at all, or it would still be waiting.
        Assert.True(_engine.Time.UnscaledTime - started >= 20, $"ended after {_engine.Time.UnscaledTime - started} s");
        Assert.Equal(1, download.ResumedRequests);
        Assert.Matches(@"^GET /kids.zip range=bytes=[1-9]\d*- -> 206$", Assert.Single(second.Log));
        Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }

    [Fact]
    public void Without_a_meta_the_byte_cap_still_bounds_what_a_server_may_send()
    {
        var content = Bytes(600_000, 9);
        var server = Server(content);
        // Length 0 and no MD5 mean that there is no meta to check against, so maxBytes is the only
        // bound left: 600,000 bytes are served and 500,000 allowed.
        var download = new ResumingDownload([server.BaseUrl + Name], Target, 0, null, _engine, maxBytes: 500_000);
        while (download.KeepWaiting) _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        download.Dispose();

        Assert.True(download.IsError);
        Assert.Contains("past the limit of 500000 bytes", download.Problem, StringComparison.Ordinal);
        Assert.False(File.Exists(Target));
    }

    /// <summary>
    /// Each name picks a case of the switch below; "never any byte" has no label of its own and
    /// lands in the default branch.
    /// </summary>
    public static TheoryData<string> Hostile => ["wrong range", "grows past the meta", "states another size", "never any byte"];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_server_ends_in_a_bounded_failure_or_a_fresh_start_never_a_bad_file(string kind)
    {
        var content = Bytes(512 * 1024, 6);
        var server = Server(content);
        ResumingDownload download;
        switch (kind)
        {
            case "wrong range":
                // Answers a continuation with 206 from the start of the file: it cannot continue the partial one.
                server.Cuts.Enqueue(100_000);
                server.WrongRange = true;
                download = Run([server], content);
                Assert.False(download.IsError, download.Problem);
                // The three are the cut one, the continuation whose 206 starts at the wrong place,
                // and a fresh one from zero that completes. The last is the single restart.
                Assert.Equal(3, download.Requests);
                Assert.Equal(1, download.Restarts);
                break;
            case "grows past the meta":
                // No stated length, more bytes than the meta says.
                File.WriteAllBytes(Path.Combine(server.Root, Name), content.Concat(new byte[1000]).ToArray());
                // With no length stated, the surplus shows only once more than 524,288 bytes have
                // come in. The download then ends without trying again, hence one request.
                server.StateLength = false;
                download = Run([server], content);
                Assert.True(download.IsError);
                Assert.Contains("grows past the expected", download.Problem, StringComparison.Ordinal);
                Assert.Equal(1, download.Requests);
                break;
            case "states another size":
                File.WriteAllBytes(Path.Combine(server.Root, Name), content.Concat(new byte[1000]).ToArray());
                // Here the length is stated, 525,288 against 524,288 in the meta, so the answer is
                // refused on that number and not asked for again.
                download = Run([server], content);
                Assert.True(download.IsError);
                Assert.Contains($"the server states {content.Length + 1000} bytes, the meta {content.Length}", download.Problem, StringComparison.Ordinal);
                Assert.Equal(1, download.Requests);
                break;
            default:
                // A cut at 0 delivers nothing. There must be more of them than MaxIdleAttempts, or
                // the queue would run out and a later request would get the whole file.
                for (var i = 0; i < 100; i++) server.Cuts.Enqueue(0);
                download = Run([server], content);
                Assert.True(download.IsError);
                Assert.Contains("no server delivered more", download.Problem, StringComparison.Ordinal);
                Assert.Equal(download.MaxIdleAttempts, download.Requests);
                break;
        }
        // Holds for all the kinds: a failure leaves no file at the target, and a success leaves
        // one with the expected MD5.
        if (download.IsError) Assert.False(File.Exists(Target));
        else Assert.Equal(ContentList.Md5(content), ContentList.FileMd5(Target));
    }
}
