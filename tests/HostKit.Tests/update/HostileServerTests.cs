/*
 * Checks that an update ends in a bounded time and leaves no partial files when the server, the
 * archive, the list or the disk misbehaves. A test publishes a tree, sets a fault on one URL or
 * prepares a harmful archive or list, and starts UpdateGame or DownloadSonApp. It then steps the
 * engine until Calls holds something other than progress, and checks the callbacks, the files in
 * the data folder and often the log. Time-outs run on the engine's clock, so the tests move that
 * clock by hand. A failed main-app update reports "fail" and then "complete", because the app
 * starts with what is installed; a failed archive download ends with "fail".
 */
using System.IO.Compression;
using System.Text;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// The update path against a server that stalls, trickles or lies about sizes, and against archives built to hurt:
/// every case ends in a bounded time on the engine's clock, with a clear failure and nothing partial left behind.
/// </summary>
public sealed class HostileServerTests : UpdateTestBase
{
    private const string Sub = "farm";

    /// <summary>
    /// The stall limit lies well below the two time-outs, so a test can tell which of them ended a
    /// request: silence ends near 15 s, a slow but steady body near 40 s.
    /// </summary>
    private static readonly UpdateLimits TestLimits = new()
    {
        RequestTimeoutSeconds = 40,
        ArchiveTimeoutSeconds = 40,
        StallSeconds = 15,
    };

    /// <summary>
    /// Sets the short limits before a test creates its manager. Tests that need another value
    /// install a changed copy over these.
    /// </summary>
    public HostileServerTests() => UpdateLimits.Install(Engine, TestLimits);

    /// <summary>
    /// Two files, so that a fault on b.txt leaves a.txt downloadable and a half-finished update
    /// would be visible.
    /// </summary>
    private PublishedTree MainTree() => Tree("mainapp").Add("mainapp/a.txt", "A").Add("mainapp/b.txt", "B").Publish();

    /// <summary>
    /// The list names "mainappraw/farm/a.txt" but the archive entry is "farm/a.txt", because the
    /// archive is unpacked into "mainappraw/". With files: false the archive is the way to get the
    /// content.
    /// </summary>
    private PublishedTree FarmArchive(int version = 5)
    {
        var tree = Tree(Sub, version).Add("mainappraw/farm/a.txt", "A").Publish(files: false);
        tree.PublishArchive(new Dictionary<string, byte[]> { ["farm/a.txt"] = "A"u8.ToArray() });
        return tree;
    }

    /// <summary>
    /// Progress entries in this base class carry a value after "progress:", so they are told apart
    /// by prefix.
    /// </summary>
    private bool Reported => Calls.Any(c => !c.StartsWith("progress:", StringComparison.Ordinal));

    // The request is on its way once the server has seen it; from then on only the engine's clock moves.
    private void AssertEndsAfterStall(string path)
    {
        StepUntil(() => Server.CountOf(path) >= 1);
        // With a limit of 15 s this moves the clock 13 s, where nothing may be reported yet. The 4
        // s below bring it to 17 s, past the limit, and up to five short frames let the failure
        // travel to the callback.
        StepClock(TestLimits.StallSeconds - 2, dt: 1f);
        Assert.False(Reported, "reported before the stall limit: " + string.Join(", ", Calls));
        StepClock(4, dt: 1f);
        for (var i = 0; i < 5 && !Reported; i++) Engine.Step(1f / 60f);
        Assert.True(Reported, "nothing reported after the stall limit");
    }

    [Theory]
    [InlineData("list")]
    [InlineData("file")]
    [InlineData("archive")]
    public void A_server_that_goes_silent_fails_the_run_after_the_stall_limit(string what)
    {
        // The archive case goes through DownloadSonApp, which ends with the failure; the list and
        // file cases go through UpdateGame, which adds a completion. That is why the expectations
        // are separate.
        if (what == "archive")
        {
            var tree = FarmArchive();
            Server.SetFault(tree.UrlPath("farm.zip"), Fault.Hang);
            Manager().DownloadSonApp(Sub, 5);
            AssertEndsAfterStall(tree.UrlPath("farm.zip"));
            Assert.Equal("fail:farm", Calls[^1]);
            Assert.False(File.Exists(PersistentFile("farm.zip")));
            Assert.False(File.Exists(PersistentFile("farm.txt")));
            return;
        }
        var main = MainTree();
        var path = what == "list" ? main.UrlPath("mainapp.txt") : main.UrlPath("mainapp/b.txt");
        Server.SetFault(path, Fault.Hang);
        Manager().UpdateGame("mainapp", -1);
        AssertEndsAfterStall(path);
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        // Without an installed list the next check sees the content as not up to date and starts
        // over, even if a.txt had already arrived.
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        // The trailing underscore marks a downloaded file that has not been put in place yet.
        Assert.False(File.Exists(PersistentFile("mainapp/b.txt_")));
    }

    [Fact]
    public void A_server_that_trickles_is_cut_off_by_the_time_out_though_it_never_stalls()
    {
        var main = MainTree();
        Server.SetFault(main.UrlPath("mainapp.txt"), Fault.Trickle);
        Manager().UpdateGame("mainapp", -1);
        StepUntil(() => Server.CountOf(main.UrlPath("mainapp.txt")) >= 1);
        // Taken when the server has seen the request, slightly after the host sent it, which is
        // why the lower bound below allows one second less than the time-out.
        var sent = Engine.Time.UnscaledTime;
        // A quarter second of engine time per frame, with real time for a few trickled bytes in between: never silent
        // for the stall limit (60 frames, 1.5 s of real time, even on a loaded machine), so only the whole request's
        // time-out can end it.
        while (!Reported)
        {
            Engine.Step(0.25f);
            Thread.Sleep(25);
            // At 0.25 s per frame the 40 s are reached after 160 frames, about 4 s of real time.
            // Past 42 s the test stops itself instead of looping on.
            Assert.True(Engine.Time.UnscaledTime - sent < TestLimits.RequestTimeoutSeconds + 2, "still waiting past the time-out");
        }
        // Shows that the whole-request time-out ended the run: the stall limit would have done so
        // near 15 s.
        Assert.True(Engine.Time.UnscaledTime - sent >= TestLimits.RequestTimeoutSeconds - 1);
        Assert.Equal("fail:mainapp", Calls.First(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("list")]
    [InlineData("file")]
    public void A_body_stated_far_beyond_the_limits_fails_at_once_without_taking_it(string what)
    {
        var main = MainTree();
        var path = what == "list" ? main.UrlPath("mainapp.txt") : main.UrlPath("mainapp/b.txt");
        // 5L << 30 is 5,368,709,120 bytes; the long literal is needed because the value does not
        // fit an int.
        Server.SetFault(path, Fault.States(5L << 30));
        Manager().UpdateGame("mainapp", -1);
        StepUntil(() => Server.CountOf(path) >= 1);
        // No waiting for a stall or a time-out: the stated length alone ends it.
        for (var i = 0; i < 60 && !Reported; i++)
        {
            // Sixty such frames are one second of engine time, far from the 15 s stall limit. The
            // sleeps give the response headers real time to arrive.
            Engine.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.False(File.Exists(PersistentFile("mainapp/b.txt_")));
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
    }

    [Fact]
    public void A_file_that_grows_past_the_file_cap_fails_and_leaves_no_partial_file()
    {
        // 256 * 1024 is the 262,144 named in the expected log line.
        UpdateLimits.Install(Engine, TestLimits with { MaxFileBytes = 256 * 1024 });
        var main = MainTree();
        // An endless body states no length, so the cap can take effect only by counting the bytes
        // as they arrive.
        Server.SetFault(main.UrlPath("mainapp/b.txt"), Fault.Endless);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.False(File.Exists(PersistentFile("mainapp/b.txt_")));
        Assert.True(Logged("grows past the limit of 262144 bytes"));
    }

    [Theory]
    [InlineData("grows past the meta", "grows past the expected")]
    [InlineData("states another size", "the meta")]
    [InlineData("other bytes, same size", "differs from the expected")]
    public void An_archive_that_is_not_the_one_its_meta_describes_is_refused_before_unpacking(string lie, string why)
    {
        var tree = FarmArchive();
        var archive = Path.Combine(tree.Folder, "farm.zip");
        var real = File.ReadAllBytes(archive);
        // Computed from the real archive and written next to it below. The faults change what the
        // server sends for farm.zip, so the meta stays true to the file while the download does
        // not.
        var meta = ArchiveMeta.ForFile(archive);
        switch (lie)
        {
            case "grows past the meta":
                // The meta keeps the real size; the server sends bytes without end and no length.
                Server.SetFault(tree.UrlPath("farm.zip"), Fault.Endless);
                break;
            case "states another size":
                // A hundred times the real size, so the stated length already contradicts the meta
                // before the body matters.
                Server.SetFault(tree.UrlPath("farm.zip"), Fault.States(real.Length * 100L));
                break;
            default:
                var other = (byte[])real.Clone();
                // Flipping the bits of the last byte keeps the length the same, so the size checks
                // pass and the hash has to find the difference.
                other[^1] ^= 0xFF;
                Server.SetFault(tree.UrlPath("farm.zip"), new Fault(FaultKind.Body, Body: other));
                break;
        }
        File.WriteAllText(archive + ".txt", meta);
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("fail:farm", Calls[^1]);
        Assert.DoesNotContain("complete:farm", Calls);
        Assert.False(File.Exists(PersistentFile("farm.zip")));
        // This is where the archive's entry would land, so its absence shows that the refusal came
        // before unpacking.
        Assert.False(File.Exists(PersistentFile("mainappraw/farm/a.txt")));
        Assert.False(File.Exists(PersistentFile("farm.txt")));
        Assert.Contains("download_fail", Services.EventNames);
        Assert.True(Logged(why), "no log line says: " + why);
    }

    /// <summary>
    /// Publishes an archive with contents chosen by the caller. The meta is written after the
    /// archive is closed, because closing writes the zip's directory; size and hash then match, and
    /// the download gets as far as the unpacking checks.
    /// </summary>
    private PublishedTree FarmWithArchive(Action<ZipArchive> fill)
    {
        var tree = Tree(Sub, 5).Add("mainappraw/farm/a.txt", "A").Publish(files: false);
        var archive = Path.Combine(tree.Folder, "farm.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create)) fill(zip);
        File.WriteAllText(archive + ".txt", ArchiveMeta.ForFile(archive));
        return tree;
    }

    private static void Entry(ZipArchive zip, string name, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var e = zip.CreateEntry(name, level);
        // The entry's stream is closed when the method returns, which has to happen before the
        // next entry can be created.
        using var s = e.Open();
        s.Write(data);
    }

    [Theory]
    [InlineData("ratio", "more than the limit of 200")]
    [InlineData("total", "unpacks to more than 4096 bytes")]
    [InlineData("scope", "outside the folders of package 'farm'")]
    [InlineData("path", "would leave its folder")]
    public void An_archive_built_to_hurt_writes_nothing_and_fails_the_download(string attack, string why)
    {
        // Lowers the total limit for this case alone, since a few kilobytes of test data would not
        // reach the normal one.
        if (attack == "total") UpdateLimits.Install(Engine, TestLimits with { MaxUnpackBytes = 4096 });
        FarmWithArchive(zip =>
        {
            zip.CreateEntry("farm/");
            // A good entry first: it must not stay when a later one is refused.
            Entry(zip, "farm/a.txt", "A"u8.ToArray());
            switch (attack)
            {
                case "ratio":
                    // 16 << 20 is 16,777,216 zero bytes, which deflate shrinks by far more than
                    // the permitted 200 to 1.
                    Entry(zip, "farm/bomb.bin", new byte[16 << 20]); // 16 MB of zeros in a few kilobytes
                    break;
                case "total":
                    // Stored without compression, so the ratio is 1 and cannot be the reason. The
                    // 8,192 bytes exceed the 4,096 allowed in total.
                    Entry(zip, "farm/big.bin", Encoding.ASCII.GetBytes(new string('x', 8192)), CompressionLevel.NoCompression);
                    break;
                case "scope":
                    zip.CreateEntry("zoo/");
                    // A valid path, but in the folder of another package, which an archive for
                    // "farm" may not write to.
                    Entry(zip, "zoo/x.txt", "not farm's"u8.ToArray());
                    break;
                default:
                    // Seen from "mainappraw/", this path leads to escape.txt directly in the data
                    // folder, which is checked below.
                    Entry(zip, "../escape.txt", "out"u8.ToArray());
                    break;
            }
        });
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("fail:farm", Calls[^1]);
        // The good entry came first in the archive and must be missing as well: an archive goes in
        // as a whole or not at all.
        Assert.False(File.Exists(PersistentFile("mainappraw/farm/a.txt")));
        Assert.False(Directory.Exists(PersistentFile("mainappraw/zoo")));
        Assert.False(File.Exists(PersistentFile("escape.txt")));
        Assert.False(File.Exists(PersistentFile("farm.txt")));
        Assert.False(File.Exists(PersistentFile("farm.zip")));
        // Nothing staged is left in the bookkeeping folder either.
        Assert.Empty(Directory.Exists(PersistentFile(ContentScope.BookkeepingFolder)) ? Directory.GetDirectories(PersistentFile(ContentScope.BookkeepingFolder)) : []);
        Assert.True(Logged("[ZipUtility.UnzipFile]: ", LogLevel.Error));
        Assert.True(Logged(why), "no log line says: " + why);
    }

    /// <summary>
    /// The paths cover databases, the log, preferences, update bookkeeping, another package's list
    /// and a step out of the folder. "DATA.DB-wal" differs from the real name in case too, so an
    /// exact comparison would let it through.
    /// </summary>
    [Theory]
    [InlineData("data.db")]
    [InlineData("DATA.DB-wal")]
    [InlineData("data.db-shm")]
    [InlineData("hostkit.log")]
    [InlineData("preferences.json")]
    [InlineData(".hostkit-update/mainapp.pending")]
    [InlineData(".hostkit-update/content-sequences.json")]
    [InlineData("farm.txt")]
    [InlineData("../x")]
    public void A_main_list_that_names_the_apps_own_state_is_refused_and_the_state_kept(string path)
    {
        // "../x" leads out of the data folder, so its file is placed in TempRoot; the other paths
        // lie inside the data folder. The parent is created next because some of them name a
        // subfolder.
        var own = path.StartsWith("..", StringComparison.Ordinal) ? Path.Combine(TempRoot, "x") : PersistentFile(path);
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, "the child's saved progress");
        Tree("mainapp").Add("mainapp/a.txt", "A").Add(path.Replace("../", "", StringComparison.Ordinal), "server bytes").Publish();
        // The list names the path as given; the file served for it does not matter.
        var listFile = Path.Combine(Tree("mainapp").Folder, "mainapp.txt");
        // Replaces the published list, in which the path had its "../" removed. Both lines carry
        // correct hashes, so the path is the reason left for a refusal.
        File.WriteAllText(listFile, "mainapp/a.txt|" + ContentList.Md5("A"u8) + "\n" + path + "|" + ContentList.Md5("server bytes"u8) + "\n");
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.Equal("the child's saved progress", File.ReadAllText(own));
        // a.txt is a permitted entry and still is not installed: one forbidden path refuses the
        // whole list, not just its own line.
        Assert.False(File.Exists(PersistentFile("mainapp/a.txt")));
        Assert.True(Logged("the list is refused"));
    }

    /// <summary>
    /// "farmer/x.png" begins with the same letters as "farm/" but is a different folder, so a plain
    /// name prefix is not enough. For scripts, both "lua_farm" and names continuing with
    /// "lua_farm_" are permitted.
    /// </summary>
    [Theory]
    [InlineData("mainapp/a.txt", false)]
    [InlineData("lua/lua_comm.lumen3d", false)]
    [InlineData("zoo/x.png", false)]
    [InlineData("mainappraw/zoo/x.png", false)]
    [InlineData("farmer/x.png", false)]
    [InlineData("farm/x.png", true)]
    [InlineData("mainappraw/farm/x.png", true)]
    [InlineData("lua/lua_farm.lumen3d", true)]
    [InlineData("lua/lua_farm_game.lumen3d", true)]
    public void A_sub_application_list_writes_only_below_its_own_folders(string path, bool allowed)
    {
        Tree(Sub, 5).Add(path, "content").Publish();
        Manager().UpdateGame(Sub, 5);
        StepUntilReported();
        if (allowed)
        {
            Assert.Equal("complete:farm", Calls[^1]);
            Assert.Equal("content", File.ReadAllText(PersistentFile(path)));
        }
        else
        {
            // A refused list on a sub-application ends like a failed main update: the failure
            // first, then a completion so that the installed content can start.
            Assert.Equal(["fail:farm", "complete:farm"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
            Assert.False(File.Exists(PersistentFile(path)));
            Assert.True(Logged("outside the folders of package 'farm'"));
        }
    }

    /// <summary>Writes a little, then fails every write the way a full disk does.</summary>
    private sealed class FullDiskStream(string path, int room) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        /// <summary>
        /// Bytes that may still be written. Both Write overloads check it, so the limit holds
        /// whichever one the downloader calls.
        /// </summary>
        private int _room = room;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Refuses the whole write when it does not fit and leaves the remaining room
            // unchanged. With 100,000 bytes of room and writes of 65,536, the first leaves 34,464
            // and the second throws.
            if (count > _room) throw new IOException("No space left on device");
            _room -= count;
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length > _room) throw new IOException("No space left on device");
            _room -= buffer.Length;
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_full_disk_during_a_file_update_fails_it_and_leaves_nothing_partial()
    {
        var main = Tree("mainapp").Add("mainapp/a.txt", "A").Add("mainapp/big.bin", new byte[300_000]).Publish();
        // Must be set before the update starts. The factory creates a new stream per target file,
        // each with its own 100,000 bytes: the single byte of a.txt fits, the 300,000 of big.bin
        // do not.
        DownloadTargets.For(Engine).Use(p => new FullDiskStream(p, 100_000));
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.False(File.Exists(PersistentFile("mainapp/big.bin_")));
        Assert.False(File.Exists(PersistentFile("mainapp/big.bin")));
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        Assert.True(Logged("No space left on device"));
        Assert.NotNull(main);
    }

    [Fact]
    public void Too_little_free_space_refuses_an_archive_before_a_byte_is_written()
    {
        // More spare room than any disk has: the check itself must refuse.
        UpdateLimits.Install(Engine, TestLimits with { FreeSpaceMarginBytes = long.MaxValue / 4 });
        var tree = FarmArchive();
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("fail:farm", Calls[^1]);
        // The archive was not even requested, so the space check comes before the download and not
        // after the first bytes.
        Assert.Equal(0, Server.CountOf(tree.UrlPath("farm.zip")));
        Assert.False(File.Exists(PersistentFile("farm.zip")));
        Assert.True(Logged("not enough free space"));
    }

    [Fact]
    public void A_long_list_is_fetched_several_files_per_frame()
    {
        var tree = Tree("mainapp");
        // Three digits keep the names equally long, from f000.txt to f399.txt.
        for (var i = 0; i < 400; i++) tree.Add($"mainapp/f{i:000}.txt", "file " + i);
        tree.Publish();
        var queueStarted = 0;
        Manager().UpdateGame("mainapp", -1);
        // IsInited is asked first, so that Instance is not touched before the update has created
        // the queue.
        StepUntil(() => DownloadSingleFiles.IsInited() && DownloadSingleFiles.Instance.RunningCount > 0);
        queueStarted = DownloadSingleFiles.Instance.RunningCount;
        // Read at the first moment a transfer is seen running. The full number must be there
        // already, which shows that the queue fills its slots together and not one per frame.
        Assert.Equal(UpdateLimits.For(Engine).FileConcurrency, queueStarted);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        Assert.Equal("file 399", File.ReadAllText(PersistentFile("mainapp/f399.txt")));
    }

    [Fact]
    public void A_launch_update_past_its_wait_lets_the_installed_version_start_and_goes_in_place_at_the_next_start()
    {
        // The wait of 10 s is shorter than the 15 s stall limit, so the held request is still
        // alive when the launch gives up waiting.
        UpdateLimits.Install(Engine, TestLimits with { LaunchWaitSeconds = 10 });
        var v1 = Tree("mainapp").Add("mainapp/a.txt", "A1");
        Directory.CreateDirectory(PersistentFile("mainapp"));
        File.WriteAllText(PersistentFile("mainapp/a.txt"), "A1");
        // Version 1 is not published; its list text and file are written by hand as the installed
        // state.
        File.WriteAllText(PersistentFile("mainapp.txt"), v1.ListText());
        var v2 = Tree("mainapp").Add("mainapp/a.txt", "A2").Add("mainapp/b.txt", "B2").Publish();
        // Lets the server's continuation run on another thread when the gate opens, and not inside
        // SetResult on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.SetFault(v2.UrlPath("mainapp/b.txt"), new Fault(FaultKind.None, Gate: gate));
        var m = Manager();
        m.OnContinuesInBackground = a => Calls.Add("background:" + a);
        m.UpdateGame("mainapp", -1);
        StepUntil(() => Server.CountOf(v2.UrlPath("mainapp/b.txt")) >= 1);
        StepClock(8, dt: 1f);
        Assert.DoesNotContain("background:mainapp", Calls);
        // 8 + 3 = 11 s is past the 10 s wait but below the 15 s at which the held request would
        // count as stalled.
        StepClock(3, dt: 1f);
        Assert.Equal(["background:mainapp"], Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)));

        // The update goes on; when it is done it waits for the next start instead of changing files under the scripts.
        gate.SetResult();
        // Completion here means downloaded and staged. The old file and the old list must still be
        // in place, because the running scripts may be using them.
        StepUntil(() => Calls.Contains("complete:mainapp"));
        Assert.Equal("A1", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal(v1.ListText(), File.ReadAllText(PersistentFile("mainapp.txt")));
        Assert.True(CommitJournal.IsStaged(Persistent, "mainapp"));
        Calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        // The staged version counts as up to date, so a second check in the same session does not
        // download it again.
        Assert.Equal(["noupdate"], Calls);

        // The next start.
        AppUpdateAndDownloader.CompleteInterruptedCommits(Persistent);
        // The staged moves are carried out by the call above, which stands in for a restart. File
        // a.txt changes and b.txt appears together.
        Assert.Equal("A2", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal("B2", File.ReadAllText(PersistentFile("mainapp/b.txt")));
        Assert.False(CommitJournal.IsStaged(Persistent, "mainapp"));
        Assert.True(CommitJournal.HasPending(Persistent, "mainapp"));
    }
}
