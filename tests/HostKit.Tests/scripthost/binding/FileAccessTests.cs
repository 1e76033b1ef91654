/*
 * Runs Lua chunks that open, list, rename and remove files, and checks which paths the io and os
 * libraries accept once an Application is installed on the engine. The constructor seeds one file
 * in the streaming assets folder and one directly under a temporary root, then hands the paths to
 * scripts as the globals S, P and O. The tests reach these through the fixture's Run, Eval and
 * Error.
 */
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>Scripts reach files only inside the app's own folders.</summary>
public sealed class FileAccessTests : LuaFixture
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("hk-lua-files-");
    private readonly Application _app;

    public FileAccessTests()
    {
        _app = Application.Install(Engine, ApplicationSettings.InFolder(_root.FullName));
        Directory.CreateDirectory(_app.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(_app.StreamingAssetsPath, "packed.txt"), "packed");
        File.WriteAllText(Path.Combine(_root.FullName, "outside.txt"), "keep");
        Lua.SetGlobal("P", _app.PersistentDataPath);
        Lua.SetGlobal("S", _app.StreamingAssetsPath);
        Lua.SetGlobal("O", Path.Combine(_root.FullName, "outside.txt"));
    }

    public override void Dispose()
    {
        // The runtime closes first: a chunk may leave a file open, as the unclosed io.open in the
        // first test does, and some systems refuse to delete an open file.
        base.Dispose();
        _root.Delete(true);
    }

    [Fact]
    public void Files_in_the_app_folders_work_as_usual()
    {
        Run("""
            local f = assert(io.open(P .. "/save.txt", "w")); f:write("3 stars"); f:close()
            assert(os.rename(P .. "/save.txt", P .. "/saved.txt"))
            """);
        Assert.Equal("3 stars", Eval("io.open(P .. '/saved.txt'):read('a')"));
        Assert.Equal("packed", Eval("io.lines(S .. '/packed.txt')()"));
        Assert.Equal(true, Eval("os.remove(P .. '/saved.txt')"));
        Assert.False(File.Exists(Path.Combine(_app.PersistentDataPath, "saved.txt")));
    }

    /// <summary>
    /// S may be read but not written, a path that starts inside P still counts as outside once '..'
    /// climbs out, and a rename is refused for either end, even when its source does not exist.
    /// </summary>
    [Theory]
    [InlineData("io.open(O)")]
    [InlineData("io.open(O, 'w')")]
    [InlineData("io.open(S .. '/packed.txt', 'w')")]
    [InlineData("io.open(P .. '/../outside.txt', 'a')")]
    [InlineData("os.remove(O)")]
    [InlineData("os.rename(O, P .. '/stolen.txt')")]
    [InlineData("os.rename(P .. '/x', O)")]
    public void Paths_outside_are_refused_with_nil_and_the_reason(string call)
    {
        var r = Run("return " + call);
        Assert.Null(r[0]);
        Assert.Contains("outside the app's", (string)r[1]!);
        // Opening with 'w' truncates at once, so the contents are checked too: a refusal reported
        // after the open would leave an empty file.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_root.FullName, "outside.txt")));
        Assert.Equal("packed", File.ReadAllText(Path.Combine(_app.StreamingAssetsPath, "packed.txt")));
    }

    [Fact]
    public void Lines_output_tmpname_and_getenv_are_closed()
    {
        Assert.Contains("outside the app's", Error("io.lines(O)"));
        Assert.Contains("outside the app's", Error("io.output(O)"));
        Assert.Contains(Msg("attempt to call a nil value (field 'tmpname')"), Error("os.tmpname()"));
        Assert.Null(Eval("os.getenv('HOME')"));
    }
}
