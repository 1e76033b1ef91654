/*
 * Commits a package update through CommitJournal, interrupts it in different ways and inspects
 * what is left on disk. The nested Package holds both versions in memory, writes the old one plus
 * the downloads under "_" names, and State() then judges the folder. Interruptions come from
 * CrashAt, which throws between two steps, or from killing a child process; a call to RollForward
 * plays the part of the next start. Each case works in its own folder below _root, so cases cannot
 * disturb each other.
 */
using System.Diagnostics;
using System.Text;
using HostKit.Update;
using Xunit.Abstractions;

namespace HostKit.Tests.update;

/// <summary>
/// The commit of a file update interrupted at every step and killed at random moments in a real child process: after
/// the next start's roll-forward the package is exactly the old or exactly the new version, every file matching the
/// installed list; a roll-back returns exactly to the old one.
/// </summary>
public sealed class CommitJournalTests(ITestOutputHelper output) : IDisposable
{
    private const string App = "mainapp";
    /// <summary>
    /// xUnit creates an instance per test case, so each case gets its own temporary root, removed
    /// in Dispose.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("hk-commit-").FullName;

    public void Dispose()
    {
        // A file that is still locked must not turn a passed test into a failure.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>Old version: files 0..n-1. New version: every other one of them changed, plus n/2 new files.</summary>
    private sealed class Package
    {
        /// <summary>
        /// With n = 12, Old has 12 files. New keeps the six odd ones, changes the six even ones and
        /// adds six, which makes 18; Changed then holds 12 paths, the six changed and the six
        /// added.
        /// </summary>
        public Package(string persist, int n)
        {
            Persist = persist;
            for (var i = 0; i < n; i++) Old[$"mainapp/f{i:000}.txt"] = "old " + i;
            foreach (var (k, v) in Old) New[k] = v;
            for (var i = 0; i < n; i += 2) New[$"mainapp/f{i:000}.txt"] = "new " + i;
            for (var i = 0; i < n / 2; i++) New[$"mainapp/added/g{i:000}.txt"] = "added " + i;
        }

        public string Persist { get; }
        /// <summary>
        /// Ordinal sorting gives a fixed order, so ListOf returns the same text for the same
        /// content and State can compare lists as strings.
        /// </summary>
        public SortedDictionary<string, string> Old { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<string, string> New { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Hashes the UTF-8 bytes of the text. File.WriteAllText writes the same bytes, without a
        /// byte order mark, so these hashes match those of the files on disk.
        /// </summary>
        public static string ListOf(IDictionary<string, string> files) =>
            ContentList.Format(files.Select(f => new ContentListEntry(f.Key, ContentList.Md5(Encoding.UTF8.GetBytes(f.Value)))));

        /// <summary>The paths a file update downloads: those that differ from the old version.</summary>
        public List<string> Changed => New.Where(f => !Old.TryGetValue(f.Key, out var v) || v != f.Value).Select(f => f.Key).ToList();

        /// <summary>
        /// Leaves the disk as it is just before a commit: old files, old list, and each changed or
        /// added file next to its target with "_" appended.
        /// </summary>
        public void InstallOldAndDownloadNew()
        {
            foreach (var (rel, text) in Old) Write(rel, text);
            Write("mainapp.txt", ListOf(Old));
            foreach (var rel in Changed) Write(rel + "_", New[rel]);
        }

        private void Write(string rel, string text)
        {
            var p = Path.Combine(Persist, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }

        /// <summary>"old" or "new" when the installed package is exactly that version; otherwise what is wrong.</summary>
        public string State()
        {
            var listFile = Path.Combine(Persist, "mainapp.txt");
            if (!File.Exists(listFile)) return "no list";
            var list = File.ReadAllText(listFile);
            // The installed list alone decides which version is expected; the files are then
            // measured against it, so a mix of both versions is reported and not taken for either.
            var version = list == ListOf(Old) ? "old" : list == ListOf(New) ? "new" : null;
            if (version is null) return "a list that is neither version";
            var expected = version == "old" ? Old : New;
            foreach (var e in ContentList.Parse(list))
            {
                var p = Path.Combine(Persist, e.Path);
                if (!File.Exists(p)) return version + " list, but " + e.Path + " is missing";
                if (ContentList.FileMd5(p) != e.Md5) return version + " list, but " + e.Path + " does not match it";
            }
            // Nothing of the other version shows: no file beyond the list (temporary "_" files aside).
            var present = Directory.GetFiles(Path.Combine(Persist, "mainapp"), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Persist, f).Replace('\\', '/'))
                .Where(f => !f.EndsWith('_'));
            // The loop above cannot notice surplus files. An added file left behind by a roll-back
            // would match no entry of the old list and shows up here.
            var extra = present.Where(f => !expected.ContainsKey(f)).ToList();
            return extra.Count == 0 ? version : version + " list, but also " + string.Join(", ", extra);
        }
    }

    private sealed class Crash : Exception;

    /// <summary>
    /// Returns a callback that throws on call number step, counted from zero: CrashAt(3) lets three
    /// calls pass and throws on the fourth. If there are fewer calls than that, it never throws.
    /// </summary>
    private static Action CrashAt(int step)
    {
        var n = 0;
        return () =>
        {
            if (n++ == step) throw new Crash();
        };
    }

    [Fact]
    public void A_commit_interrupted_after_any_step_is_completed_at_the_next_start_and_can_be_rolled_back()
    {
        var steps = 0;
        // Has no upper bound: each round crashes one step later, until the commit finishes before
        // its crash point and the loop breaks.
        for (var crashAt = 0; ; crashAt++)
        {
            var persist = Path.Combine(_root, "c" + crashAt);
            var p = new Package(persist, 12);
            p.InstallOldAndDownloadNew();
            var crashed = true;
            // crashed is cleared only when CommitPackage returns; after a Crash the assignment is
            // skipped.
            try { CommitJournal.CommitPackage(persist, App, p.Changed, Package.ListOf(p.New), keepPrevious: true, betweenSteps: CrashAt(crashAt)); crashed = false; }
            catch (Crash) { }
            if (!crashed)
            {
                // A commit with k callbacks throws for 0 to k-1 and first completes at crashAt =
                // k, so crashAt equals the number of steps.
                steps = crashAt;
                Assert.Equal("new", p.State());
                break;
            }
            CommitJournal.RollForward(persist);
            var state = p.State();
            // Before the journal is in place nothing has moved; after it, the roll-forward completes the commit.
            Assert.True(state is "old" or "new", $"crash after step {crashAt}: {state}");
            // The crash came before the journal was in place, so there is no update that could be
            // rolled back.
            if (state == "old") continue;
            Assert.True(CommitJournal.HasPending(persist, App));
            // keepPrevious was set, so a commit finished by the roll-forward must still be
            // reversible, just like one that was never interrupted.
            Assert.True(CommitJournal.RollBack(persist, App));
            Assert.Equal("old", p.State());
            Assert.False(CommitJournal.HasPending(persist, App));
        }
        // Twelve files are moved for n = 12. Fewer steps would mean that some moves were never
        // tested as a crash point.
        Assert.True(steps > 12, "the commit has a step per move");
    }

    [Fact]
    public void A_roll_back_interrupted_after_any_step_ends_at_the_old_version()
    {
        // Once crashAt lies past the last step, nothing is thrown and the roll-back simply runs to
        // its end, so the same assertion holds.
        for (var crashAt = 0; crashAt < 40; crashAt++)
        {
            var persist = Path.Combine(_root, "r" + crashAt);
            var p = new Package(persist, 8);
            p.InstallOldAndDownloadNew();
            CommitJournal.CommitPackage(persist, App, p.Changed, Package.ListOf(p.New), keepPrevious: true);
            Assert.Equal("new", p.State());
            try { CommitJournal.RollBack(persist, App, CrashAt(crashAt)); }
            catch (Crash) { }
            // Must finish the roll-back in the direction it had taken. Even a crash at the first
            // callback has to end at the old version, not back at the new one.
            CommitJournal.RollForward(persist);
            Assert.Equal("old", p.State());
        }
    }

    [Fact]
    public void Two_commits_before_a_start_roll_back_to_the_version_that_last_started()
    {
        var persist = Path.Combine(_root, "twice");
        var p = new Package(persist, 10);
        p.InstallOldAndDownloadNew();
        CommitJournal.CommitPackage(persist, App, p.Changed, Package.ListOf(p.New), keepPrevious: true);
        // A second update on top, changing one of the first update's new files and one untouched old file.
        var third = new SortedDictionary<string, string>(p.New, StringComparer.Ordinal) { ["mainapp/added/g000.txt"] = "third", ["mainapp/f001.txt"] = "third" };
        // The two files cover different cases: g000 does not exist in the old version, so rolling
        // back has to remove it, while f001 was left alone by the first update and has to return
        // to "old 1".
        foreach (var rel in new[] { "mainapp/added/g000.txt", "mainapp/f001.txt" }) File.WriteAllText(Path.Combine(persist, rel + "_"), third[rel]);
        CommitJournal.CommitPackage(persist, App, ["mainapp/added/g000.txt", "mainapp/f001.txt"], Package.ListOf(third), keepPrevious: true);
        // State() knows just the old and the new version, so the third one is checked through its
        // list.
        Assert.Equal(Package.ListOf(third), File.ReadAllText(Path.Combine(persist, "mainapp.txt")));
        // One roll-back has to undo both commits, because neither was confirmed by a start in
        // between.
        Assert.True(CommitJournal.RollBack(persist, App));
        Assert.Equal("old", p.State());
    }

    [Fact]
    public void A_started_version_drops_what_it_replaced()
    {
        var persist = Path.Combine(_root, "confirm");
        var p = new Package(persist, 6);
        p.InstallOldAndDownloadNew();
        CommitJournal.CommitPackage(persist, App, p.Changed, Package.ListOf(p.New), keepPrevious: true);
        Assert.True(Directory.Exists(CommitJournal.PreviousFolder(persist, App)));
        CommitJournal.Confirm(persist, App);
        Assert.False(Directory.Exists(CommitJournal.PreviousFolder(persist, App)));
        // After Confirm nothing is kept to return to: RollBack reports false and must leave the
        // installed files as they are.
        Assert.False(CommitJournal.RollBack(persist, App));
        Assert.Equal("new", p.State());
    }

    [Fact]
    public void A_half_written_or_damaged_journal_is_dropped_and_the_old_version_stays()
    {
        var persist = Path.Combine(_root, "torn");
        var p = new Package(persist, 6);
        p.InstallOldAndDownloadNew();
        // No commit has run here, so the journal folder has to be created by hand.
        Directory.CreateDirectory(CommitJournal.Folder(persist));
        // Killed while writing: the journal never got its name. Damaged on disk: it has no end.
        File.WriteAllText(CommitJournal.JournalPath(persist, App) + "_", "hostkit-commit 1\napp\tmainapp\nkeep\t1\nmove\tmainapp/f000.txt_\tmainapp/f000.txt\n");
        // Complete except for the closing "end" line, which is what marks a journal as fully
        // written.
        File.WriteAllText(CommitJournal.JournalPath(persist, "other"), "hostkit-commit 1\napp\tother\nkeep\t0\nmove\tmainapp/f000.txt_\tmainapp/f000.txt\n");
        CommitJournal.RollForward(persist);
        // The downloaded f000.txt_ does exist, so carrying out the move would put "new 0" under
        // the old list and State would report the mismatch.
        Assert.Equal("old", p.State());
        // The trailing wildcard also covers the temporary name ending in "_".
        Assert.Empty(Directory.GetFiles(CommitJournal.Folder(persist), "*.journal*"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void A_journal_that_names_a_path_outside_the_folder_is_refused(string path)
    {
        var persist = Path.Combine(_root, "outside");
        Directory.CreateDirectory(CommitJournal.Folder(persist));
        // This journal is complete, with its "end" line, so the refusal must be due to the path
        // and not to damage.
        File.WriteAllText(CommitJournal.JournalPath(persist, App), $"hostkit-commit 1\napp\tmainapp\nkeep\t0\nmove\tx_\t{path}\nend\n");
        // The source exists, so the move could really be carried out if the path were accepted.
        File.WriteAllText(Path.Combine(persist, "x_"), "x");
        // Unlike a damaged journal, which is dropped quietly, this one must raise.
        Assert.Throws<InvalidDataException>(() => CommitJournal.RollForward(persist));
        Assert.False(File.Exists(Path.Combine(_root, "outside.txt")));
    }

    [Fact]
    public async Task Two_hundred_kills_at_random_moments_of_a_slow_commit_leave_the_old_or_the_new_version()
    {
        const int Kills = 200;
        var childDll = Path.Combine(AppContext.BaseDirectory, "HostKit.UpdateChild.dll");
        Assert.True(File.Exists(childDll), "child program missing: " + childDll);
        // A fixed seed repeats the same delays on each run, though where a kill lands still
        // depends on the machine.
        var random = new Random(20261226);
        // Drawn before the parallel part, since a Random instance must not be used from several
        // threads at once. The upper bound is exclusive, so the delays are 0 to 199 ms.
        var delays = Enumerable.Range(0, Kills).Select(_ => random.Next(0, 200)).ToArray();
        var outcomes = new string[Kills];
        var killedMidway = 0;
        // Limits the children running at once to a third of the processors but at least two, for
        // example four on twelve. Too many would slow each other down and shift the commits out of
        // the window of the delays.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 3));
        var runs = Enumerable.Range(0, Kills).Select(async i =>
        {
            await slots.WaitAsync();
            try
            {
                var persist = Path.Combine(_root, "kill" + i);
                var p = new Package(persist, 40);
                p.InstallOldAndDownloadNew();
                var start = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // Two milliseconds after every step (twenty after the two flushed writes): about 170 ms for the whole
                // commit, the window the kills fall in.
                var listFile = Path.Combine(_root, "list" + i + ".txt");
                File.WriteAllText(listFile, Package.ListOf(p.New));
                foreach (var a in new[] { childDll, persist, App, "2", listFile }) start.ArgumentList.Add(a);
                using var child = Process.Start(start)!;
                // Waits for the child to report in, so the start-up time of the dotnet process
                // does not eat into the delay.
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("ready", ready);
                // The clock of the kill starts when the commit does.
                await child.StandardInput.WriteLineAsync("go");
                await child.StandardInput.FlushAsync();
                await Task.Delay(delays[i]);
                var finished = child.HasExited;
                if (!finished) child.Kill();
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
                // The child may end by itself between the check and Kill; exit code 0 keeps that
                // case out of the count. The runs overlap, hence the atomic increment.
                if (!finished && child.ExitCode != 0) Interlocked.Increment(ref killedMidway);
                // The next start.
                CommitJournal.RollForward(persist);
                // Each run writes to its own index, so the array needs no lock.
                outcomes[i] = p.State();
            }
            finally
            {
                // Released even when an assertion fails, otherwise the waiting runs would never
                // get a slot and WhenAll would not return.
                slots.Release();
            }
        });
        await Task.WhenAll(runs);
        var bad = outcomes.Select((o, i) => (o, i)).Where(x => x.o is not ("old" or "new")).ToList();
        // Lists each bad run with its delay, which helps to find the step that was hit.
        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(b => $"kill {b.i} after {delays[b.i]} ms: {b.o}")));
        var olds = outcomes.Count(o => o == "old");
        var news = outcomes.Count(o => o == "new");
        // The kills must really land inside the commit, on both sides of the journal.
        Assert.True(killedMidway >= Kills / 2, $"only {killedMidway} of {Kills} kills hit a running commit");
        // Both outcomes must occur: had all kills landed on one side of the journal, the other
        // side would have gone untested.
        Assert.True(olds > 0 && news > 0, $"old {olds}, new {news}");
        output.WriteLine($"commit kill test: {Kills} runs, {killedMidway} killed mid-commit, {olds} ended old, {news} ended new");
    }
}
