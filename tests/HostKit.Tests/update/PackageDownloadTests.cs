/*
 * Exercises package installation from archive download through unpacking to the written list,
 * along with single-file downloads, the install check, removal and progress ranges. Most tests
 * publish a tree on the test server, start work through the manager and step the engine until
 * callbacks arrive, because nothing advances without frames. Results are read from Calls or a
 * local list, from the analytics events in Services and from the files under the persistent
 * folder. Faults and hand-made archives are put in place before the download starts, and the
 * version asked for must match the published one, 5.
 */
using System.IO.Compression;
using System.Text;
using HostKit.Foundation;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class PackageDownloadTests : UpdateTestBase
{
    /// <summary>
    /// Also the stem of farm.txt and farm.zip and a folder inside the archive, so the literals in
    /// the assertions have to change along with it.
    /// </summary>
    private const string Sub = "farm";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Publishes the list and the archive without the single files, so installed content can only
    /// come from unpacking. List paths begin with mainappraw/ while archive entries begin with
    /// farm/, because the archive is unpacked into mainappraw. The out value is the archive's path
    /// on the server side.
    /// </summary>
    private PublishedTree FarmTree(out string archive)
    {
        var tree = Tree(Sub, 5).Add("mainappraw/farm/a.txt", "A").Add("mainappraw/farm/img/b.png", "B").Publish(files: false);
        archive = tree.PublishArchive(new Dictionary<string, byte[]> { ["farm/a.txt"] = Bytes("A"), ["farm/img/b.png"] = Bytes("B") });
        return tree;
    }

    /// <summary>
    /// Builds an archive with exactly the given entries in the given order; CreateEntry stores even
    /// a name such as "../evil.txt" as it stands. A null text leaves an entry without content, used
    /// for folders. The target must not exist yet, as Create mode refuses to overwrite.
    /// </summary>
    private static void WriteRawArchive(string path, params (string Name, string? Text)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            if (text is null) continue;
            // Disposed at the end of each pass, which matters because an archive in Create mode
            // allows only one entry open for writing at a time.
            using var w = new StreamWriter(e.Open());
            w.Write(text);
        }
    }

    [Fact]
    public void A_whole_package_is_downloaded_unpacked_and_its_list_written()
    {
        var tree = FarmTree(out _);
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("progress:1", Calls[^2]);
        Assert.Equal("complete:farm", Calls[^1]);
        Assert.DoesNotContain(Calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainappraw/farm/a.txt")));
        Assert.Equal("B", File.ReadAllText(PersistentFile("mainappraw/farm/img/b.png")));
        Assert.Equal(tree.ListText(), File.ReadAllText(PersistentFile("farm.txt")));
        // The archive stays on disk after a successful install.
        Assert.True(File.Exists(PersistentFile("farm.zip")));
        Assert.Equal(["download_start", "download_completed"], Services.EventNames);
        Assert.Equal(Server.BaseUrl, Services.Events[1].Map["download_from"]);
        // The slice skips the nine characters of "progress:". Parsing with the invariant culture
        // keeps a decimal comma locale from breaking it.
        Assert.All(Calls.Where(c => c.StartsWith("progress:", StringComparison.Ordinal)), c => Assert.InRange(float.Parse(c[9..], System.Globalization.CultureInfo.InvariantCulture), 0f, 1f));
    }

    [Theory]
    [InlineData(FaultKind.Status, 404)]
    [InlineData(FaultKind.CutMidBody, 0)]
    [InlineData(FaultKind.WrongLength, 0)]
    public void A_failed_archive_download_deletes_the_partial_file_and_reports_fail_twice(FaultKind kind, int status)
    {
        var tree = FarmTree(out _);
        Server.SetFault(tree.UrlPath("farm.zip"), new Fault(kind, status));
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported(20);
        // One failed download calls the fail callback twice, so a handler must tolerate the
        // repeat, while analytics records a single download_fail.
        Assert.Equal(2, Calls.Count(c => c == "fail:farm"));
        Assert.DoesNotContain("complete:farm", Calls);
        Assert.False(File.Exists(PersistentFile("farm.zip")));
        Assert.False(File.Exists(PersistentFile("farm.txt")));
        Assert.Equal(["download_start", "download_fail"], Services.EventNames);
    }

    [Fact]
    public void An_archive_whose_folder_has_no_entry_fails_to_unpack_is_deleted_and_the_download_fails()
    {
        var tree = Tree(Sub, 5).Add("mainappraw/farm/a.txt", "A").Publish(files: false);
        var archive = Path.Combine(tree.Folder, "farm.zip");
        WriteRawArchive(archive, ("farm/a.txt", "A"));
        // The meta is computed from this very archive, so the download itself is accepted and the
        // failure comes from unpacking.
        File.WriteAllText(archive + ".txt", ArchiveMeta.ForFile(archive));
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("fail:farm", Calls[^1]);
        Assert.DoesNotContain("complete:farm", Calls);
        Assert.True(Logged("[ZipUtility.UnzipFile]: ", LogLevel.Error));
        Assert.False(File.Exists(PersistentFile("farm.zip")));
        // The target folder is created before unpacking fails, but nothing may be left inside it.
        Assert.True(Directory.Exists(PersistentFile("mainappraw")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(PersistentFile("mainappraw")));
        // Not installed: the package is not recorded, and the analytics say it failed.
        Assert.False(File.Exists(PersistentFile("farm.txt")));
        Assert.Contains(Services.Events, e => e.Name == "download_fail");
        Assert.DoesNotContain(Services.Events, e => e.Name == "download_completed");
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("farm/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("farm\\..\\..\\evil.txt")]
    [InlineData("farm//evil.txt")]
    [InlineData("farm/\u0001evil.txt")]
    public void Archive_entries_breaking_the_path_rule_are_refused(string name)
    {
        // Two levels below the temp root, so a name climbing one level out of the target lands in
        // "out", still inside the test's own folder, where it can be detected.
        var outDir = Path.Combine(TempRoot, "out", "inner");
        var archive = Path.Combine(TempRoot, "slip.zip");
        // Two valid entries come first, so the refusal can only be due to the third. The last two
        // names do not leave the folder at all: an empty path segment and a control character are
        // enough to be refused.
        WriteRawArchive(archive, ("farm/", null), ("farm/ok.txt", "ok"), (name, "evil"));
        Assert.False(ZipUtility.UnzipFile(archive, outDir));
        Assert.False(File.Exists(Path.Combine(TempRoot, "out", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(TempRoot, "evil.txt")));
        // This path is shared by the whole machine, so an existing file counts only if it holds
        // the text written by this test. The existence check has to come first, or reading would
        // throw.
        Assert.False(File.Exists("/tmp/evil.txt") && File.ReadAllText("/tmp/evil.txt") == "evil");
        Assert.True(Logged("[ZipUtility.UnzipFile]: ", LogLevel.Error));
    }

    [Fact]
    public void Unpacking_overwrites_existing_files_and_keeps_others()
    {
        var outDir = Path.Combine(TempRoot, "u");
        Directory.CreateDirectory(Path.Combine(outDir, "d"));
        File.WriteAllText(Path.Combine(outDir, "d", "x.txt"), "old");
        File.WriteAllText(Path.Combine(outDir, "keep.txt"), "keep");
        var archive = Path.Combine(TempRoot, "u.zip");
        // Each folder entry precedes the files in it, since unpacking fails for a file whose
        // folder is neither present nor listed.
        WriteRawArchive(archive, ("d/", null), ("d/x.txt", "new"), ("d/e/", null), ("d/e/中文.txt", "utf8"));
        Assert.True(ZipUtility.UnzipFile(archive, outDir));
        Assert.Equal("new", File.ReadAllText(Path.Combine(outDir, "d", "x.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outDir, "keep.txt")));
        Assert.Equal("utf8", File.ReadAllText(Path.Combine(outDir, "d", "e", "中文.txt")));
        // A missing archive gives false and a logged path, not an exception.
        Assert.False(ZipUtility.UnzipFile(Path.Combine(TempRoot, "missing.zip"), outDir));
        Assert.True(Logged("[ZipUtility.UnzipFile]: ", LogLevel.Error));
        Assert.True(Logged("  " + Path.Combine(TempRoot, "missing.zip")));
    }

    /// <summary>
    /// Runs the inner download routine directly, without the package steps around it. The version
    /// is normally set on the way in, so it is set by hand here to reach the tree published as 5.
    /// Callbacks go to the caller's list, not to Calls, and the method returns only once the task
    /// is done.
    /// </summary>
    private void RunDownLoad(string fileUrl, string localUrl, bool isZip, bool autoMove, List<string> calls)
    {
        var m = Manager();
        m._currentVersion = 5;
        var task = m.StartTask(m._DownLoad(fileUrl, localUrl, p => { }, () => calls.Add("complete"), () => calls.Add("fail"), isZip, autoMove));
        StepUntil(() => task.IsDone);
    }

    [Fact]
    public void A_meta_naming_the_local_archive_ends_the_download_at_once()
    {
        var tree = FarmTree(out var archive);
        // The local copy is identical to the published archive, so its meta already describes it:
        // one request for the meta, none for the archive, and complete is still called once.
        File.Copy(archive, PersistentFile("farm.zip"));
        var calls = new List<string>();
        RunDownLoad("farm.zip", "farm.zip", isZip: true, autoMove: false, calls);
        Assert.Equal(["complete"], calls);
        Assert.Equal(0, Server.CountOf(tree.UrlPath("farm.zip")));
        Assert.Equal(1, Server.CountOf(tree.UrlPath("farm.zip.txt")));
        Assert.True(Logged("Download...和本地相同:" + Persistent + "/farm.zip"));
    }

    [Theory]
    [InlineData("no separator")]
    [InlineData("0123|4|5")]
    [InlineData("0123|12x")]
    public void A_malformed_meta_is_ignored_and_the_archive_fetched(string meta)
    {
        var tree = FarmTree(out var archive);
        // The cases have no bar, one field too many, and a second field that is not a number. None
        // may count as an error or as a match with the stale local file, so the archive is fetched
        // and replaces it.
        File.WriteAllText(archive + ".txt", meta);
        File.WriteAllText(PersistentFile("farm.zip"), "stale");
        var calls = new List<string>();
        RunDownLoad("farm.zip", "farm.zip", isZip: true, autoMove: false, calls);
        Assert.Equal(["complete"], calls);
        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(PersistentFile("farm.zip")));
    }

    [Fact]
    public void DownloadAFile_fetches_a_path_below_the_resource_root_into_place()
    {
        var tree = Tree(Sub, 5).Publish();
        File.WriteAllText(Path.Combine(tree.Folder, "extra"), "");
        Directory.CreateDirectory(Path.Combine(tree.Folder, "extra2"));
        File.WriteAllText(Path.Combine(tree.Folder, "extra2", "pic.png"), "picture");
        var m = Manager();
        m._currentVersion = 5;
        var calls = new List<string>();
        m.DownloadAFile(Sub, "extra2/pic.png", "downloads/pic.png", null, () => calls.Add("complete"), () => calls.Add("fail"), false);
        // A source path without a slash starts nothing and calls neither callback.
        m.DownloadAFile(Sub, "nopath", "downloads/x.png", null, () => calls.Add("complete2"), () => calls.Add("fail2"), false);
        StepUntil(() => calls.Count > 0);
        // Extra frames after the first result give the second call time to report, so its silence
        // is really tested.
        Engine.StepFrames(5);
        Assert.Equal(["complete"], calls);
        Assert.Equal("picture", File.ReadAllText(PersistentFile("downloads/pic.png")));
        Assert.False(File.Exists(PersistentFile("downloads/pic.png_")));
    }

    [Fact]
    public void DownloadAFile_refuses_a_target_outside_the_data_folder()
    {
        Tree(Sub, 5).Publish();
        var m = Manager();
        var calls = new List<string>();
        // The target starts with the data folder's own path, so comparing prefixes would let it
        // through; the ".." has to be resolved before the check.
        m.DownloadAFile(Sub, "a/b.txt", Persistent + "/../outside.txt", null, () => calls.Add("complete"), () => calls.Add("fail"), false);
        StepUntil(() => calls.Count > 0);
        Assert.Equal(["fail"], calls);
        Assert.False(File.Exists(Path.Combine(TempRoot, "outside.txt")));
        Assert.False(File.Exists(Path.Combine(TempRoot, "outside.txt_")));
    }

    [Fact]
    public void Without_update_mode_a_package_download_fails_one_frame_later()
    {
        AppConst.UpdateMode = false;
        Manager().DownloadSonApp(Sub, 5);
        // The failure must not be reported from inside the call itself. The caller gets control
        // back first, and the callback follows on the next frame.
        Assert.Empty(Calls);
        Engine.Step(1f / 60f);
        Assert.Equal(["fail:farm"], Calls);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_list_that_fails_after_unpacking_reports_download_fail()
    {
        var tree = FarmTree(out _);
        // Only the list request fails. The archive has been unpacked by then and its files stay on
        // disk, yet the package counts as failed for both the callback and analytics.
        Server.SetFault(tree.UrlPath("farm.txt"), Fault.ServerError);
        Manager().DownloadSonApp(Sub, 5);
        StepUntilReported();
        Assert.Equal("fail:farm", Calls[^1]);
        Assert.DoesNotContain("complete:farm", Calls);
        Assert.Equal(["download_start", "download_fail"], Services.EventNames);
        Assert.True(File.Exists(PersistentFile("mainappraw/farm/a.txt")));
    }

    [Fact]
    public void IsAppIsInstalled_needs_the_list_and_the_folder()
    {
        var m = Manager();
        Assert.False(m.IsAppIsInstalled(Sub));
        // An empty list is enough, because only its existence matters here. The folder looked for
        // is "farm" directly below the data folder.
        File.WriteAllText(PersistentFile("farm.txt"), "");
        Assert.False(m.IsAppIsInstalled(Sub));
        Directory.CreateDirectory(PersistentFile("farm"));
        Assert.True(m.IsAppIsInstalled(Sub));
        Assert.False(m.IsAppIsInstalled("../farm"));
    }

    [Fact]
    public void DeleteApp_removes_the_lower_case_packages_files_and_nothing_else()
    {
        // The first six names belong to the package and must go. The others test the limits:
        // farmer.txt merely shares the prefix, and other/farm.txt has the right name in the wrong
        // folder.
        foreach (var f in new[] { "farm.txt", "farmlua.zip", "farm.zip", "farmraw.zip", "farm/x.txt", "farmraw/y/z.txt", "farmer.txt", "mainapp.txt", "other/farm.txt" })
        {
            var p = PersistentFile(f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, f);
        }
        Manager().DeleteApp("FaRm");
        // Relative paths with forward slashes in sorted order make the comparison independent of
        // platform and of enumeration order.
        var left = Directory.EnumerateFiles(Persistent, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Persistent, p).Replace('\\', '/')).Order().ToList();
        Assert.Equal(["farmer.txt", "mainapp.txt", "other/farm.txt"], left);
        Assert.False(Directory.Exists(PersistentFile("farm")));
        Assert.False(Directory.Exists(PersistentFile("farmraw")));
    }

    /// <summary>
    /// Each range is a start and a width. With three steps, step 2 covers 0.1 to 0.1 + 0.4 = 0.5,
    /// where step 3 begins and runs to 0.9. A step past the end gives an empty range at zero,
    /// except step 3 of 2, which repeats the range of step 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, 1f)]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(3, 4, 0f, 0f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(2, 2, 0.5f, 0.4f)]
    [InlineData(2, 3, 0.5f, 0.4f)]
    [InlineData(2, 5, 0f, 0f)]
    public void Progress_ranges_follow_step_and_total(int total, int step, float first, float width)
    {
        // The method takes step before total, the reverse of the data rows. The tuples are
        // compared without tolerance, so the results must be exactly these float values.
        Assert.Equal((first, width), ContentDownloaderBase.ProgressRange(step, total));
    }
}
