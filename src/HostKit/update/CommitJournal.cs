using System.Text;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Puts a package's new files and list in place so that a kill at any moment leaves either the old version or the
/// new one. The commit first writes a journal naming every move (temporary file → its place, new list → the list),
/// flushed and renamed into place in the update's bookkeeping folder; then it applies the moves with overwriting
/// renames and removes the journal. A journal left by a kill is applied again at the next start, before anything
/// reads the package (<see cref="RollForward"/>); applying twice changes nothing, since a move whose source is gone
/// is done.
/// <para>
/// With <c>keepPrevious</c> the files a commit replaces are moved aside into app + ".previous/" of the bookkeeping
/// folder, and the applied journal stays as app + ".pending" until the new version has started once
/// (<see cref="Confirm"/>); if it fails to start, <see cref="RollBack"/> restores the kept files the same journalled
/// way. A second commit before that keeps the first one's old files, so a roll-back always returns to the last
/// version that started.
/// </para>
/// </summary>
public static class CommitJournal
{
    private const string Header = "hostkit-commit 1";
    private const string End = "end";

    /// <summary>One step of a journal: a move of <see cref="From"/> over <see cref="To"/>, or (without From) a deletion of To. Paths relative to the persistent data folder.</summary>
    public readonly record struct Step(string? From, string To);

    /// <summary>
    /// The commit of a file update of <paramref name="app"/>: every downloaded <paramref name="files"/> path + "_" over
    /// its path, then <paramref name="listText"/> over the installed list app + ".txt", as one journal. With
    /// <paramref name="stageOnly"/> the journal waits for the next start.
    /// </summary>
    public static void CommitPackage(string persist, string app, IEnumerable<string> files, string listText, bool keepPrevious, bool stageOnly = false, Action? betweenSteps = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        var steps = new List<Step>();
        foreach (var rel in files) steps.Add(new Step(rel + "_", rel));
        var newList = ContentScope.BookkeepingFolder + "/" + app + ".txt.new";
        AtomicFile.WriteDurably(Path.Combine(persist, newList), listText);
        steps.Add(new Step(newList, app + ".txt"));
        betweenSteps?.Invoke();
        if (stageOnly) Stage(persist, app, steps, keepPrevious);
        else Commit(persist, app, steps, keepPrevious, betweenSteps);
    }

    /// <summary>Writes the journal of a commit of <paramref name="app"/> and applies it.</summary>
    public static void Commit(string persist, string app, IReadOnlyList<Step> steps, bool keepPrevious, Action? betweenSteps = null)
    {
        Stage(persist, app, steps, keepPrevious);
        betweenSteps?.Invoke();
        Apply(persist, JournalPath(persist, app), betweenSteps);
    }

    /// <summary>
    /// Writes the journal of a commit of <paramref name="app"/> without applying it: the next start applies it before
    /// the package is read (a package whose scripts run is not changed under them).
    /// </summary>
    public static void Stage(string persist, string app, IReadOnlyList<Step> steps, bool keepPrevious)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var folder = Folder(persist);
        Directory.CreateDirectory(folder);
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("app\t").Append(app).Append('\n');
        sb.Append("keep\t").Append(keepPrevious ? '1' : '0').Append('\n');
        foreach (var s in steps)
        {
            Check(persist, s.To);
            if (s.From is { } from)
            {
                Check(persist, from);
                sb.Append("move\t").Append(from).Append('\t').Append(s.To).Append('\n');
            }
            else
            {
                sb.Append("delete\t").Append(s.To).Append('\n');
            }
        }
        sb.Append(End).Append('\n');
        var journal = JournalPath(persist, app);
        if (File.Exists(journal)) Apply(persist, journal, null); // an earlier staged commit goes first
        if (keepPrevious && !File.Exists(PendingPath(persist, app))) DeleteFolder(PreviousFolder(persist, app));
        var temp = journal + "_";
        AtomicFile.WriteDurably(temp, sb.ToString());
        File.Move(temp, journal, overwrite: true);
    }

    /// <summary>
    /// Applies every journal left in the bookkeeping folder (a commit that a kill interrupted, or one staged for this
    /// start) and drops half-written ones, which were never in force. Returns how many were applied.
    /// </summary>
    public static int RollForward(string persist, Action? betweenSteps = null)
    {
        var folder = Folder(persist);
        if (!Directory.Exists(folder)) return 0;
        foreach (var temp in Directory.GetFiles(folder, "*.journal_")) TryDelete(temp);
        var n = 0;
        foreach (var journal in Directory.GetFiles(folder, "*.journal").Order(StringComparer.Ordinal))
        {
            Log.Info("[CommitJournal] completing the interrupted commit " + Path.GetFileName(journal));
            Apply(persist, journal, betweenSteps);
            n++;
        }
        return n;
    }

    /// <summary>Whether a commit of <paramref name="app"/> waits for the next start.</summary>
    public static bool IsStaged(string persist, string app) => File.Exists(JournalPath(persist, app));

    /// <summary>Whether <paramref name="app"/> has a new version that has not started yet, with its old files kept.</summary>
    public static bool HasPending(string persist, string app) => File.Exists(PendingPath(persist, app));

    /// <summary>The new version of <paramref name="app"/> started: its kept old files go.</summary>
    public static void Confirm(string persist, string app)
    {
        var pending = PendingPath(persist, app);
        if (!File.Exists(pending)) return;
        // The marker first: a kill between the two leaves only a stale folder, which the next commit clears.
        File.Delete(pending);
        DeleteFolder(PreviousFolder(persist, app));
    }

    /// <summary>
    /// Restores the version of <paramref name="app"/> that the pending commits replaced: kept files back in place, files
    /// they added removed, the list restored (or removed when there was none). False when nothing is pending.
    /// </summary>
    public static bool RollBack(string persist, string app, Action? betweenSteps = null)
    {
        var pending = PendingPath(persist, app);
        if (!File.Exists(pending)) return false;
        var previous = PreviousFolder(persist, app);
        var prevRel = ContentScope.BookkeepingFolder + "/" + app + ".previous/";
        var steps = new List<Step>();
        foreach (var to in Read(pending).Targets)
        {
            var kept = Path.Combine(previous, to);
            steps.Add(File.Exists(kept) ? new Step(prevRel + to, to) : new Step(null, to));
        }
        Stage(persist, app, steps, keepPrevious: false);
        File.Delete(pending);
        betweenSteps?.Invoke();
        Apply(persist, JournalPath(persist, app), betweenSteps);
        DeleteFolder(previous);
        return true;
    }

    public static string Folder(string persist) => Path.Combine(persist, ContentScope.BookkeepingFolder);

    public static string JournalPath(string persist, string app) => Path.Combine(Folder(persist), app + ".journal");

    public static string PendingPath(string persist, string app) => Path.Combine(Folder(persist), app + ".pending");

    public static string PreviousFolder(string persist, string app) => Path.Combine(Folder(persist), app + ".previous");

    private sealed record Parsed(string App, bool Keep, List<Step> Steps, bool Complete)
    {
        public IEnumerable<string> Targets => Steps.Select(s => s.To);
    }

    private static Parsed Read(string journal)
    {
        var lines = File.ReadAllText(journal, Encoding.UTF8).Split('\n');
        var steps = new List<Step>();
        string app = "";
        var keep = false;
        var complete = false;
        if (lines.Length == 0 || lines[0] != Header) return new Parsed(app, keep, steps, false);
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            switch (f[0])
            {
                case "app" when f.Length == 2: app = f[1]; break;
                case "keep" when f.Length == 2: keep = f[1] == "1"; break;
                case "move" when f.Length == 3: steps.Add(new Step(f[1], f[2])); break;
                case "delete" when f.Length == 2: steps.Add(new Step(null, f[1])); break;
                case End: complete = true; break;
            }
            if (complete) break;
        }
        return new Parsed(app, keep, steps, complete);
    }

    private static void Apply(string persist, string journal, Action? betweenSteps)
    {
        var j = Read(journal);
        if (!j.Complete || j.App.Length == 0)
        {
            // Renamed into place only after a full, flushed write: a torn one is damage, and was never applied.
            Log.Error("[CommitJournal] dropping a damaged journal " + journal);
            File.Delete(journal);
            return;
        }
        var previous = PreviousFolder(persist, j.App);
        var pending = PendingPath(persist, j.App);
        // Targets whose last started state is already recorded by an earlier pending commit keep that record.
        var recorded = j.Keep && File.Exists(pending) ? new HashSet<string>(Read(pending).Targets, StringComparer.Ordinal) : [];
        // Folders known to exist: thousands of moves into a few folders should not ask for each of them again.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in j.Steps)
        {
            var to = Check(persist, s.To);
            if (s.From is null)
            {
                if (File.Exists(to)) File.Delete(to);
                betweenSteps?.Invoke();
                continue;
            }
            var from = Check(persist, s.From);
            if (!File.Exists(from)) continue; // moved before the interruption
            if (j.Keep && !recorded.Contains(s.To))
            {
                var kept = Path.Combine(previous, s.To);
                EnsureFolder(folders, Path.GetDirectoryName(kept)!);
                // Without overwriting: a file kept before an interruption is the old one and stays. A target that is
                // not there was added by this commit.
                try
                {
                    File.Move(to, kept, overwrite: false);
                    betweenSteps?.Invoke();
                }
                catch (IOException) when (!File.Exists(to) || File.Exists(kept)) { }
            }
            EnsureFolder(folders, Path.GetDirectoryName(to)!);
            File.Move(from, to, overwrite: true);
            betweenSteps?.Invoke();
        }
        if (j.Keep)
        {
            // The applied journal becomes (or joins) the record of what a roll-back must undo.
            if (recorded.Count > 0)
            {
                var merged = Read(pending).Steps.Concat(j.Steps.Where(s => !recorded.Contains(s.To))).ToList();
                var text = new StringBuilder().Append(Header).Append('\n').Append("app\t").Append(j.App).Append("\nkeep\t1\n");
                foreach (var s in merged) text.Append("move\t").Append(s.From ?? "-").Append('\t').Append(s.To).Append('\n');
                text.Append(End).Append('\n');
                AtomicFile.WriteAllText(pending, text.ToString());
                File.Delete(journal);
            }
            else
            {
                File.Move(journal, pending, overwrite: true);
            }
        }
        else
        {
            File.Delete(journal);
        }
    }

    private static void EnsureFolder(HashSet<string> known, string folder)
    {
        if (known.Add(folder)) Directory.CreateDirectory(folder);
    }

    private static string Check(string persist, string relative) =>
        ContentPath.TryUnder(persist, relative, out var problem) ?? throw new InvalidDataException("commit journal: " + problem);

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
