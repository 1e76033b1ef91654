/*
 * Checks the Util members that depend on the installed application: platform paths, MD5 digests
 * and file access. Install has to run first in a test, since it binds an Application to the engine
 * and places its folders below a temporary root. The tests compare Util's answers with that
 * Application's own paths, and with the real files on disk.
 */
using HostKit.Boot;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Tests.foundation;

public sealed class UtilPathTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("hk-util-");
    private readonly Engine _engine = new();

    /// <summary>
    /// The engine goes first, then the whole temporary folder with everything the test wrote.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _root.Delete(true);
    }

    private Application Install(AppPlatform platform) => Application.Install(_engine, ApplicationSettings.InFolder(_root.FullName, platform));

    [Theory]
    [InlineData(AppPlatform.Android, "persistent/", "file:///", "jar:file://{data}!/assets/")]
    [InlineData(AppPlatform.iOS, "persistent/", "file:///", "{data}/Raw/")]
    [InlineData(AppPlatform.Desktop, "streaming/", "file://", "{data}/")]
    public void Paths_follow_the_platform(AppPlatform platform, string dataTail, string urlHead, string contentForm)
    {
        var app = Install(platform);
        Assert.EndsWith(dataTail, Util.DataPath);
        // On Android and iOS the address is built on the writable DataPath, on the desktop on the
        // streaming folder with a slash added.
        Assert.Equal(urlHead + (platform == AppPlatform.Desktop ? app.StreamingAssetsPath + "/" : Util.DataPath), Util.GetRelativePath());
        Assert.Equal(contentForm.Replace("{data}", app.DataPath), Util.AppContentPath());
        Assert.Equal(platform != AppPlatform.Desktop, Util.IsMobile());
        Assert.Equal(platform == AppPlatform.Android, Util.IsAndroid());
        Assert.Equal(platform == AppPlatform.iOS, Util.IsIOS());
        Assert.Contains("/Android/Lua", LuaConst.luaResDir);
    }

    [Fact]
    public void Md5_forms_are_32_lowercase_hex_digits()
    {
        var app = Install(AppPlatform.Desktop);
        // The same three bytes are hashed as text here and as a file below, and both must give the
        // same digest.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        Assert.Equal(Util.md5("中文"), Util.md5("中文"));
        var file = Path.Combine(app.PersistentDataPath, "a.bin");
        Util.WriteBytes(file, "abc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        Assert.Throws<FileNotFoundException>(() => Util.md5file(Path.Combine(app.PersistentDataPath, "none.bin")));
    }

    [Fact]
    public void File_members_stay_inside_the_app_folders()
    {
        var app = Install(AppPlatform.Desktop);
        var nested = Path.Combine(app.PersistentDataPath, "x", "y", "f.txt");
        // Neither x nor y exists yet, so WriteBytes has to create the missing parent folders.
        Util.WriteBytes(nested, "hi"u8.ToArray());
        Assert.Equal("hi", Util.GetFileText(nested));
        Assert.True(Util.HaveDirectory(Path.Combine(app.PersistentDataPath, "x")));
        // This file lies directly in the root, beside the application's folders and not in them.
        var outside = Path.Combine(_root.FullName, "outside.txt");
        File.WriteAllText(outside, "keep");
        Assert.Throws<UnauthorizedAccessException>(() => Util.DeleteFile(outside));
        // The path begins inside the persistent folder but climbs out through "..", so it has to
        // be judged after it is resolved, not by its beginning.
        Assert.Throws<UnauthorizedAccessException>(() => Util.WriteBytes(Path.Combine(app.PersistentDataPath, "..", "evil.txt"), [1]));
        Assert.Throws<UnauthorizedAccessException>(() => Util.DeleteDirectory(_root.FullName, true));
        // The streaming folder belongs to the application too, yet writing there is refused.
        Assert.Throws<UnauthorizedAccessException>(() => Util.WriteBytes(Path.Combine(app.StreamingAssetsPath, "w.txt"), [1]));
        // An exception alone does not show that nothing happened, so the disk is checked: the
        // outside file is intact and evil.txt was not created.
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(_root.FullName, "evil.txt")));
        Util.DeleteDirectory(Path.Combine(app.PersistentDataPath, "x"), true);
        Assert.False(Directory.Exists(Path.Combine(app.PersistentDataPath, "x")));
    }
}
