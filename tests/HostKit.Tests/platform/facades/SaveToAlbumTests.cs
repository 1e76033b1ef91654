/*
 * Tests saving a picture from the facades down to a real file in a temporary storage root. The
 * constructor makes the bridge report that root as the SD card and fixes the clock, so the file
 * name can be predicted. A save writes the file, asks for a gallery refresh and reports to the
 * scene object whose name was set on the facade; the tests then check the disk, the bridge log and
 * the receiver's messages.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Facades;

/// <summary>Saving pictures into the gallery: the host-side write, the gallery refresh and the receiver's message.</summary>
public sealed class SaveToAlbumTests : IDisposable
{
    private const string Internal = "com.common.android.InternalInterfaceManager";

    private readonly PlatformFixture _f = new(AppPlatform.Android);
    private readonly string _sdcard;
    /// <summary>
    /// The time becomes the file name: 10:11:12 gives a name ending in 101112. The clock delegate
    /// reads this field at each call, so a test can move time forward by assigning it.
    /// </summary>
    private DateTime _now = new(2026, 12, 23, 10, 11, 12, DateTimeKind.Local);

    public SaveToAlbumTests()
    {
        // Kept one level below the fixture root, so a file that escaped to the folder above would
        // still lie inside the tree the last test counts.
        _sdcard = Path.Combine(_f.Root, "sdcard");
        Directory.CreateDirectory(_sdcard);
        _f.Bridge.Answer(Internal, "getSdCardPath", _sdcard);
        _f.Context.LocalNow = () => _now;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Nothing refers to this private type or its two methods directly; they are reached by name,
    /// so renaming either one would stop the messages from arriving.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Messages { get; } = [];

        public void OnSaveImageSuccessed(string text) => Messages.Add("ok:" + text);

        public void OnSaveImageFailed(string text) => Messages.Add("failed:" + text);
    }

    [Fact]
    public void Picture_is_written_refreshed_and_the_receiver_is_told_by_name()
    {
        var receiver = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var sdk = new InternalSDKManagerScript();
        sdk.setGameObjectNameForInternal("[Receiver]");

        // The length passed is 999 for four bytes, yet exactly those four bytes are written: the
        // array decides, not the length argument.
        sdk.saveToAlbum([137, 80, 78, 71], 999, "Pictures/Kids");

        var file = _sdcard + "/Pictures/Kids/20261223101112.png";
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(file));
        var refresh = Assert.Single(_f.Bridge.MethodCalls, c => c.Method == "refreshDCIM");
        Assert.Equal(file, refresh.Values[0]);
        Assert.Equal(["ok:saved successfully"], receiver.Messages);
    }

    [Fact]
    public void Without_a_receiver_name_the_picture_is_saved_and_nobody_is_told()
    {
        var receiver = new SceneObject("[Receiver]").AddComponent<Receiver>();
        new InternalSDKManagerScript().saveToAlbum([1, 2, 3], 3, "Pictures");
        Assert.True(File.Exists(_sdcard + "/Pictures/20261223101112.png"));
        Assert.Empty(receiver.Messages);

        // A name that names no object: saved, no message, no error.
        var sdk = new InternalSDKManagerScript();
        sdk.setGameObjectNameForInternal("[Nobody]");
        // One second later the picture gets a name ending in 101113, so the check below cannot be
        // satisfied by the first file.
        _now = _now.AddSeconds(1);
        sdk.saveToAlbum([1], 1, "Pictures");
        Assert.True(File.Exists(_sdcard + "/Pictures/20261223101113.png"));
    }

    [Fact]
    public void No_storage_root_reports_failure_and_writes_nothing()
    {
        // Replaces the path registered in the constructor, so the save finds no root. It then
        // returns null, sends the failure message and skips the gallery refresh.
        _f.Bridge.Answer(Internal, "getSdCardPath", (object?)null);
        var receiver = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var share = new ShareControllerScript();
        share.SetGameObjectNameForShare("[Receiver]");

        Assert.Null(share.SaveImage("Pictures", [1, 2], 2));
        Assert.Equal(["failed:saved failed"], receiver.Messages);
        Assert.DoesNotContain(_f.Bridge.MethodCalls, c => c.Method == "refreshDCIM");
    }

    [Fact]
    public void Share_save_returns_the_path_and_two_saves_in_one_second_overwrite()
    {
        var receiver = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var share = new ShareControllerScript();
        share.SetGameObjectNameForShare("[Receiver]");

        var first = share.SaveImage("Album", [1, 1], 2);
        // The clock has not moved, so both saves get the same path. The second content is longer
        // and different, which shows that the file is replaced, not appended to, and each save
        // still sends its own message.
        var second = share.SaveImage("Album", [2, 2, 2], 3);

        Assert.Equal(_sdcard + "/Album/20261223101112.png", first);
        Assert.Equal(first, second);
        Assert.Equal([2, 2, 2], File.ReadAllBytes(second!));
        Assert.Equal(["ok:saved successfully", "ok:saved successfully"], receiver.Messages);
    }

    [Fact]
    public void No_data_saves_nothing_and_reports_failure()
    {
        var receiver = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var sdk = new InternalSDKManagerScript();
        sdk.setGameObjectNameForInternal("[Receiver]");
        sdk.saveToAlbum(null!, 0, "Pictures");
        Assert.Equal(["failed:saved failed"], receiver.Messages);
        // The folder is absent too, so missing data is noticed before any folder is created.
        Assert.False(Directory.Exists(_sdcard + "/Pictures"));
    }

    [Fact]
    public void A_write_failure_reports_failure()
    {
        // A file where the folder should be makes creating the folder fail.
        File.WriteAllText(Path.Combine(_sdcard, "Blocked"), "x");
        // Calls the adapter directly, without a facade or a receiver; a failure on disk comes back
        // as null, not as an exception.
        Assert.Null(OrvInternalAdapter.getInstance().saveImageToAlbum("Blocked", [1]));
    }

    /// <summary>
    /// The cases cover climbing out at once, going down one level and up two, and rooted paths in
    /// Unix and Windows form. Unlike a missing root or a failed write, which give null, a folder
    /// outside the root throws.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("C:\\outside")]
    public void A_folder_that_leaves_the_storage_root_is_refused_and_nothing_is_written(string dir)
    {
        var before = Directory.GetFileSystemEntries(_f.Root, "*", SearchOption.AllDirectories).Length;
        Assert.Throws<ArgumentException>(() => new ShareControllerScript().SaveImage(dir, [1, 2], 2));
        Assert.Equal(before, Directory.GetFileSystemEntries(_f.Root, "*", SearchOption.AllDirectories).Length);
    }
}
