/*
 * Tests how InitGame unpacks the content shipped in the streaming assets folder into the
 * persistent data folder. Pack writes a list and three archives, RunInitGame starts the manager
 * and steps until it reports, and the tests then look at the files, the Calls list and the stored
 * "MiniVersion". That number and the installed mainapp.txt decide together whether a later start
 * unpacks again, so several tests change one of them and run a second time. Clear Calls before
 * such a run, or the wait ends on an old entry.
 */
using System.IO.Compression;
using HostKit.Foundation;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class ExtractionTests : UpdateTestBase
{
    private string Packed(string name) => Path.Combine(App.StreamingAssetsPath, name);

    /// <summary>
    /// The default hash "0123" is not the MD5 of "A", and the extraction still succeeds: it wants
    /// the listed files to be present but does not compare their hashes.
    /// </summary>
    private void Pack(string list = "mainapp/a.txt|0123\n")
    {
        File.WriteAllText(Packed("mainapp.txt"), list);
        Archive("lua.zip", ("lua/", null), ("lua/Main.lua", "print(1)"));
        Archive("mainapp.zip", ("mainapp/", null), ("mainapp/a.txt", "A"));
        Archive("mainappraw.zip", ("mainappraw/", null), ("mainappraw/r.txt", "R"));
    }

    private void Archive(string name, params (string Name, string? Text)[] entries)
    {
        // Create mode refuses a file that already exists, so the old archives must be deleted
        // before Pack is called a second time.
        using var zip = ZipFile.Open(Packed(name), ZipArchiveMode.Create);
        foreach (var (n, t) in entries)
        {
            var e = zip.CreateEntry(n);
            // A null text stands for a folder entry, whose name ends in a slash and which gets no
            // content.
            if (t is null) continue;
            // Disposed at the end of each pass, which matters because an archive in Create mode
            // allows one open entry at a time.
            using var w = new StreamWriter(e.Open());
            w.Write(t);
        }
    }

    private void RunInitGame()
    {
        var m = Manager();
        m.InitGame();
        // Waits for the first callback of whatever kind; the three frames after it let a further
        // report arrive before the tests compare Calls.
        StepUntil(() => Calls.Count > 0);
        Engine.StepFrames(3);
    }

    [Fact]
    public void The_first_run_extracts_the_packed_content_and_records_its_version()
    {
        Pack();
        RunInitGame();
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Equal("print(1)", File.ReadAllText(PersistentFile("lua/Main.lua")));
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal("R", File.ReadAllText(PersistentFile("mainappraw/r.txt")));
        Assert.Equal(File.ReadAllText(Packed("mainapp.txt")), File.ReadAllText(PersistentFile("mainapp.txt")));
        // The archives are first copied into the data folder and unpacked from there, so the
        // copies have to be gone at the end.
        foreach (var copy in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }) Assert.False(File.Exists(PersistentFile(copy)));
        Assert.Equal(1, PreferenceStore.For(Engine).GetInteger("MiniVersion"));
        // Stored on disk, not only in memory.
        Assert.Equal(1, new PreferenceStore(PreferenceStore.For(Engine).FilePath).GetInteger("MiniVersion"));
        Assert.True(Logged("CopyFile: " + App.StreamingAssetsPath + "/lua.zip"));
    }

    [Fact]
    public void A_second_launch_with_the_same_version_completes_at_once_without_touching_files()
    {
        Pack();
        RunInitGame();
        // Works as a marker: if the second launch unpacked again, the text would be back to "A".
        File.WriteAllText(PersistentFile("mainapp/a.txt"), "changed by an update");
        Calls.Clear();
        var m = AppUpdateAndDownloader.Instance;
        m.InitGame();
        // No frame is stepped between InitGame and this line, so the completion has to be raised
        // inside the call itself. The handlers are still those set by the first RunInitGame.
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Equal("changed by an update", File.ReadAllText(PersistentFile("mainapp/a.txt")));
    }

    [Fact]
    public void A_new_packed_version_or_a_missing_installed_list_extracts_again()
    {
        Pack();
        RunInitGame();
        File.WriteAllText(PersistentFile("mainapp/a.txt"), "changed");
        // The two numbers differ, so the 2 read back below shows that "MiniVersion" follows
        // resVersion and not wrapVersion.
        AppConst.SetConfig("{\"wrapVersion\":3,\"resVersion\":2}");
        Calls.Clear();
        RunInitGame();
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal(2, PreferenceStore.For(Engine).GetInteger("MiniVersion"));

        File.WriteAllText(PersistentFile("mainapp/a.txt"), "changed again");
        // The recorded version still equals the packed one here; the missing list alone has to
        // bring the extraction back.
        File.Delete(PersistentFile("mainapp.txt"));
        Calls.Clear();
        RunInitGame();
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.True(File.Exists(PersistentFile("mainapp.txt")));
    }

    [Fact]
    public void Missing_archives_are_passed_over_and_the_extraction_still_completes()
    {
        // Every file the packed list names is in the one archive that is there.
        File.WriteAllText(Packed("mainapp.txt"), "mainapp/a.txt|" + HostKit.Update.ContentList.Md5("A"u8) + "\n");
        // lua.zip and mainappraw.zip do not exist. Since the packed list names nothing from them,
        // the result counts as complete and the version is recorded.
        Archive("mainapp.zip", ("mainapp/", null), ("mainapp/a.txt", "A"));
        RunInitGame();
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal(1, PreferenceStore.For(Engine).GetInteger("MiniVersion"));
    }

    [Fact]
    public void An_unreadable_packed_list_is_logged_and_the_launch_goes_on_with_what_is_installed()
    {
        // The archive is there but no list is, so nothing is unpacked and the version stays at 0.
        // The launch still reports completion, with the reason in the log.
        Archive("mainapp.zip", ("mainapp/", null), ("mainapp/a.txt", "A"));
        RunInitGame();
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.True(Logged("packed mainapp.txt unreadable", LogLevel.Error));
        Assert.False(File.Exists(PersistentFile("mainapp/a.txt")));
        Assert.Equal(0, PreferenceStore.For(Engine).GetInteger("MiniVersion"));
    }

    [Fact]
    public void On_android_the_packed_files_are_read_through_web_requests()
    {
        var root = Path.Combine(TempRoot, "android");
        // A second engine with its own folders, because the platform is fixed when the application
        // is installed on an engine.
        using var engine = new Engine();
        var app = Application.Install(engine, ApplicationSettings.InFolder(root, AppPlatform.Android));
        ContentServices.Install(engine, new RecordingServices());
        Directory.CreateDirectory(app.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(app.StreamingAssetsPath, "mainapp.txt"), "l\n");
        using (var zip = ZipFile.Open(Path.Combine(app.StreamingAssetsPath, "lua.zip"), ZipArchiveMode.Create))
        {
            zip.CreateEntry("lua/");
            using var w = new StreamWriter(zip.CreateEntry("lua/x.lua").Open());
            w.Write("x");
        }
        // Has to come before Instance is read, so that the manager works on the Android engine and
        // not on the one from the base class.
        engine.MakeCurrent();
        var m = AppUpdateAndDownloader.Instance;
        var done = false;
        m.OnComplete = _ => done = true;
        m.InitGame();
        StepUntilOn(engine, () => done);
        Assert.Equal("x", File.ReadAllText(Path.Combine(app.PersistentDataPath, "lua", "x.lua")));
        Assert.Equal("l\n", File.ReadAllText(Path.Combine(app.PersistentDataPath, "mainapp.txt")));
        // Makes the base class's engine current again before the local one is disposed at the end
        // of the method.
        Engine.MakeCurrent();
    }

    /// <summary>
    /// Steps the engine it is given, for the test that runs a second one. The limit of 30 seconds
    /// is real time, independent of the engine's clock.
    /// </summary>
    private static void StepUntilOn(Engine engine, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>
    /// The three faults break different stages but must end alike: the launch completes, while
    /// neither the version nor the installed list is written. Those two missing records are what
    /// makes the next start try again.
    /// </summary>
    [Theory]
    [InlineData("truncated archive")]
    [InlineData("file missing from the archives")]
    [InlineData("missing packed list")]
    public void A_failed_extraction_is_not_recorded_and_runs_again_at_the_next_start(string fault)
    {
        Pack();
        switch (fault)
        {
            case "truncated archive":
            {
                // A zip keeps its directory at the end, so cutting off the second half makes the
                // whole archive unreadable and not just its last entries.
                var bytes = File.ReadAllBytes(Packed("mainapp.zip"));
                File.WriteAllBytes(Packed("mainapp.zip"), bytes[..(bytes.Length / 2)]);
                break;
            }
            case "file missing from the archives":
                // The archives are sound here and unpack without error; the fault shows when the
                // listed gone.txt is found in none of them.
                File.WriteAllText(Packed("mainapp.txt"), "mainapp/a.txt|0123\nmainapp/gone.txt|0123\n");
                break;
            default:
                File.Delete(Packed("mainapp.txt"));
                break;
        }
        RunInitGame();
        // The content that is there starts ...
        Assert.Equal(["complete:mainapp"], Calls);
        // ... but nothing says the extraction happened.
        Assert.Equal(0, PreferenceStore.For(Engine).GetInteger("MiniVersion"));
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        if (fault == "truncated archive")
        {
            // All or nothing: the damaged archive wrote none of its files, and its copy is gone.
            Assert.False(File.Exists(PersistentFile("mainapp/a.txt")));
            Assert.False(File.Exists(PersistentFile("mainapp.zip")));
            Assert.True(Logged("first-run extraction failed", LogLevel.Error));
        }

        // The next start, with sound packed content, extracts and records it.
        foreach (var name in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }) File.Delete(Packed(name));
        // Also overwrites mainapp.txt, which brings back a good list in the two cases that damaged
        // or deleted it.
        Pack();
        Calls.Clear();
        RunInitGame();
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Equal(1, PreferenceStore.For(Engine).GetInteger("MiniVersion"));
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.True(File.Exists(PersistentFile("mainapp.txt")));
    }

    [Fact]
    public void A_commit_interrupted_by_a_kill_is_completed_before_the_extraction_looks_at_anything()
    {
        Pack();
        RunInitGame();
        Calls.Clear();
        // What a kill right after the journal of a file update leaves: the journal, the new file as "_", the new list.
        File.WriteAllText(PersistentFile("mainapp/a.txt_"), "A new");
        // The journal holds one move, from the downloaded "a.txt_" to "a.txt". Version and
        // installed list are unchanged, so the following start has no reason to unpack, and "A
        // new" must survive it.
        CommitJournal.Stage(Persistent, "mainapp", [new CommitJournal.Step("mainapp/a.txt_", "mainapp/a.txt")], keepPrevious: true);
        RunInitGame();
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Equal("A new", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        // The two states differ after the start: the staged moves are done, while a pending record
        // remains for this commit, which was staged with keepPrevious.
        Assert.False(CommitJournal.IsStaged(Persistent, "mainapp"));
        Assert.True(CommitJournal.HasPending(Persistent, "mainapp"));
    }
}
