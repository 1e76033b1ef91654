/*
 * Runs the status and reset commands against a realistic data folder and checks exit code, printed
 * text and what is left on disk. The constructor builds the small packages, merges them into one
 * folder and adds saved data; xUnit repeats this for each test, so a test may damage or delete
 * files freely. Each test then changes the folder, calls ToolFixture.Run and compares.
 */
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.Tools;

/// <summary>
/// <c>hostkit status</c> and <c>hostkit reset</c> on a data folder laid out as the host leaves it: the build's package
/// files at their persistent paths with their lists, real preferences, a database file, the log, leftovers.
/// </summary>
public sealed class DataFolderCommandTests : IDisposable
{
    private readonly ToolFixture _f = new();
    private readonly string _data;

    public DataFolderCommandTests()
    {
        _f.WriteSmallPackages();
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.True(r.Code == 0, r.Error);
        _data = _f.Out("data");
        foreach (var app in new[] { "mainapp", "kids" })
        {
            var from = Path.Combine(_f.Out("build"), app);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                // The build has one folder per package, but the data folder holds them merged:
                // build/kids/kids.txt lands at data/kids.txt.
                var to = Path.Combine(_data, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // Copy does not overwrite, so two packages shipping the same path would fail here.
                File.Copy(file, to);
            }
        }
        // The store is saved and disposed before a command opens the file. The two values set here
        // are the "2 keys" that status reports.
        using (var prefs = new PreferenceStore(Path.Combine(_data, "preferences.json")))
        {
            prefs.SetInteger("MiniVersion", 7);
            prefs.SetString("playerName", "Ada");
            prefs.Save();
        }
        // These 11 characters are the "11 B" expected from status.
        File.WriteAllText(Path.Combine(_data, "data.db"), "saved games");
        File.WriteAllText(Path.Combine(_data, "hostkit.log"), "log");
    }

    public void Dispose() => _f.Dispose();

    private string Data(string rel) => Path.Combine(_data, rel);

    [Fact]
    public void Status_lists_packages_packed_version_leftovers_and_saved_data()
    {
        // A trailing underscore marks a partial download. Status lists it and the stray archive as
        // leftovers, yet still exits with 0.
        File.WriteAllText(Data("kids/kids_assets.lumen3d_"), "half a download");
        File.WriteAllText(Data("lua.zip"), "transient");
        var r = ToolFixture.Run("status", "--data-dir", _data);
        Assert.True(r.Code == 0, r.Error + r.Output);
        // The expected hash and file count are taken from the folder itself, so the test does not
        // depend on what the small packages contain.
        var listMd5 = ContentList.FileMd5(Data("mainapp.txt"));
        var mainFiles = ContentList.Parse(File.ReadAllText(Data("mainapp.txt"))).Count;
        Assert.Contains($"mainapp: list {listMd5}, {mainFiles} files, ", r.Output);
        Assert.Contains("kids: list " + ContentList.FileMd5(Data("kids.txt")), r.Output);
        Assert.Contains("packed version (MiniVersion): 7", r.Output);
        Assert.Contains("  kids/kids_assets.lumen3d_", r.Output);
        Assert.Contains("  lua.zip", r.Output);
        Assert.Contains("saved data: data.db (11 B), preferences.json (2 keys)", r.Output);
        Assert.DoesNotContain("hostkit.log", r.Output); // not a content list, not a package
    }

    [Fact]
    public void Status_names_every_damaged_or_missing_file_and_fails()
    {
        File.WriteAllText(Data("mainapp/comm.lumen3d"), "changed on disk");
        File.Delete(Data("kids/kids_assets.lumen3d"));
        // A hostile list line must not make status read outside the folder.
        File.AppendAllText(Data("kids.txt"), "../outside.txt|" + new string('0', 32) + "\n");
        var r = ToolFixture.Run("status", "--data-dir", _data);
        Assert.Equal(1, r.Code);
        Assert.Contains("  fails its MD5: mainapp/comm.lumen3d", r.Output);
        Assert.Contains("  missing: kids/kids_assets.lumen3d", r.Output);
        Assert.Contains("  refused (leaves the data folder): ../outside.txt", r.Output);
        // The changed file, the deleted file and the refused path make three; a refused line
        // counts as a failure too.
        Assert.Contains("3 listed files are missing or damaged", r.Error);
    }

    [Fact]
    public void Reset_removes_content_and_keeps_saved_data_and_unknown_files()
    {
        // The partial file is in no content list, yet the kids folder must be gone afterwards, so
        // reset has to clear more than the listed files.
        File.WriteAllText(Data("kids/kids_assets.lumen3d_"), "half");
        Directory.CreateDirectory(Data("cache"));
        File.WriteAllText(Data("notes.md"), "the player's own file");
        var r = ToolFixture.Run("reset", "--data-dir", _data);
        Assert.True(r.Code == 0, r.Error);
        foreach (var gone in new[] { "mainapp.txt", "kids.txt", "mainapp", "kids", "lua", "mainappraw", "cache" })
        {
            Assert.False(File.Exists(Data(gone)) || Directory.Exists(Data(gone)), gone + " is still there");
        }
        foreach (var kept in new[] { "data.db", "preferences.json", "hostkit.log", "notes.md" }) Assert.True(File.Exists(Data(kept)), kept);
        Assert.Contains("kept the saved data", r.Output);
        // Status must still accept the folder after a reset, reporting it as empty rather than
        // failing.
        var status = ToolFixture.Run("status", "--data-dir", _data);
        Assert.Contains("no packages installed", status.Output);
    }

    [Fact]
    public void Reset_of_one_package_leaves_the_others_and_saved_data_can_go_too()
    {
        var r = ToolFixture.Run("reset", "--data-dir", _data, "--package", "kids");
        Assert.True(r.Code == 0, r.Error);
        Assert.False(File.Exists(Data("kids.txt")));
        Assert.False(Directory.Exists(Data("kids")));
        Assert.False(Directory.Exists(Data("mainappraw/kids")));
        // The lua folder is shared between packages, so a reset of one must pick out its own
        // files: lua_kids goes and lua_comm stays.
        Assert.False(File.Exists(Data("lua/lua_kids.lumen3d")));
        Assert.True(File.Exists(Data("lua/lua_comm.lumen3d")));
        // Exit code 0 shows that no file listed by the remaining package was taken along.
        Assert.Equal(0, ToolFixture.Run("status", "--data-dir", _data).Code);

        // With its list gone the package counts as not installed, so a repeated reset is an error
        // and not a silent success.
        r = ToolFixture.Run("reset", "--data-dir", _data, "--package", "kids");
        Assert.Equal(1, r.Code);
        Assert.Contains("package 'kids' is not installed here", r.Error);

        // Without --package this covers the whole folder, and --saved-data adds the database and
        // preferences; the log survives even then.
        r = ToolFixture.Run("reset", "--data-dir", _data, "--saved-data");
        Assert.True(r.Code == 0, r.Error);
        Assert.False(File.Exists(Data("data.db")));
        Assert.False(File.Exists(Data("preferences.json")));
        Assert.True(File.Exists(Data("hostkit.log")));
    }

    [Fact]
    public void Reset_refuses_a_folder_that_is_no_data_folder()
    {
        var other = _f.Out("elsewhere");
        // The folder has a "lua" subfolder, a name that reset deletes in a real data folder, so
        // that name alone must not be enough to qualify.
        Directory.CreateDirectory(Path.Combine(other, "lua"));
        File.WriteAllText(Path.Combine(other, "lua", "mine.lua"), "x");
        var r = ToolFixture.Run("reset", "--data-dir", other);
        Assert.Equal(1, r.Code);
        Assert.Contains("does not look like an app's data folder", r.Error);
        // The refusal has to come before anything is deleted.
        Assert.True(File.Exists(Path.Combine(other, "lua", "mine.lua")));
        Assert.Equal(1, ToolFixture.Run("status", "--data-dir", _f.Out("missing")).Code);
    }
}
