/*
 * Follows a picked picture from the picker's JSON message to the manager's path and texture
 * callbacks. A test writes a file into an album folder, sends OnPickImageFinished by name to the
 * manager's scene object, and reads what the callbacks added to _paths and _textures. The path is
 * reported whether or not the file can be read. The texture callback gets null for a cancelled
 * pick or an unreadable file.
 */
using System.Text.Json;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>The picked picture handed to the scripts as a texture, from real files the picker reports.</summary>
public sealed class PickTextureTests : IDisposable
{
    private static readonly Color Teal = Color.FromBytes(20, 160, 150);

    private readonly PlatformFixture _f = new(AppPlatform.Android);
    private readonly PluginManager _pm;
    private readonly string _album;
    private readonly List<string> _paths = [];
    /// <summary>
    /// Null entries are results in their own right: [null] means the callback ran once with null,
    /// while an empty list means it did not run.
    /// </summary>
    private readonly List<Texture2D?> _textures = [];

    public PickTextureTests()
    {
        _pm = PluginManager.Instance;
        // The album lives outside the app's folders, as on a device.
        _album = Directory.CreateDirectory(Path.Combine(_f.Root, "DCIM", "Camera")).FullName;
        _pm.OnPickImageFromAlbum = _paths.Add;
        _pm.OnPickTextureFromAlbum = _textures.Add;
    }

    public void Dispose()
    {
        // The test owns the textures it was handed, and releases them before the fixture goes.
        foreach (var t in _textures) t?.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Serialising escapes the path, so backslashes or quotes in it cannot break the JSON.
    /// </summary>
    private void Picked(string path) => Send(JsonSerializer.Serialize(new { path }));

    /// <summary>
    /// Takes the raw message so that a test can send text that is not JSON, such as the empty
    /// string of a cancelled pick. The assertion checks that the method was found.
    /// </summary>
    private void Send(string message) => Assert.True(_pm.SceneObject.SendMessage("OnPickImageFinished", message));

    [Fact]
    public void A_cancelled_pick_hands_null_to_the_texture_callback_only()
    {
        Send("");
        Assert.Equal([null], _textures);
        Assert.Empty(_paths);
    }

    [Fact]
    public void A_picked_png_arrives_as_a_texture_of_its_size_and_pixels()
    {
        var file = Path.Combine(_album, "IMG_0001.png");
        // Only the corner pixel at (6, 2) is white, and width and height differ, so a mirrored,
        // flipped or transposed picture fails the checks below.
        PictureFiles.Write(file, PictureFiles.Png(7, 3, (x, y) => x == 6 && y == 2 ? Color.White : Teal));

        Picked(file);

        Assert.Equal([file], _paths);
        var t = Assert.Single(_textures)!;
        Assert.Equal((7, 3), (t.Width, t.Height));
        Assert.Equal(TextureFormat.Argb32, t.Format);
        Assert.False(t.HasMipmaps);
        Assert.Equal(Teal, t.GetPixel(0, 0));
        Assert.Equal(Color.White, t.GetPixel(6, 2));
    }

    [Fact]
    public void A_picked_jpeg_arrives_as_a_texture()
    {
        var file = Path.Combine(_album, "IMG_0002.jpg");
        PictureFiles.Write(file, PictureFiles.Jpeg(12, 9, 30, 30, 220));

        Picked(file);

        var t = Assert.Single(_textures)!;
        Assert.Equal((12, 9), (t.Width, t.Height));
        // JPEG is lossy, so the blue value written as 220 is accepted within 10 either way.
        Assert.InRange(t.GetPixel(6, 4).B8, 210, 230);
    }

    [Fact]
    public void Triple_slashes_become_double_after_one_pass_and_the_file_is_still_read()
    {
        PictureFiles.Write(Path.Combine(_album, "pic.png"), PictureFiles.Png(2, 4, Teal));

        Picked(_album + "///pic.png");

        // A single pass turns the first two of the three slashes into one and leaves the third,
        // which gives "//". The file still opens because the file system takes repeated separators
        // as one.
        Assert.Equal([_album + "//pic.png"], _paths);
        var t = Assert.Single(_textures)!;
        Assert.Equal((2, 4), (t.Width, t.Height));
    }

    [Theory]
    [InlineData("missing.png")]
    [InlineData("")]
    [InlineData("folder")]
    public void A_file_that_cannot_be_read_hands_null(string name)
    {
        // The folder exists, so that case tests a path that is present but cannot be read as a
        // file.
        Directory.CreateDirectory(Path.Combine(_album, "folder"));
        // Path.Combine with an empty name would return the album folder, so the empty case is
        // built by hand. An empty path inside JSON is not a cancelled pick: the path callback
        // still receives "".
        var path = name.Length == 0 ? "" : Path.Combine(_album, name);
        using var log = new LogCapture();

        Picked(path);

        Assert.Equal([path], _paths);
        Assert.Equal([null], _textures);
        Assert.NotEmpty(log.Matching("PluginManager>>OnPickImageFinished: cannot read " + path));
    }

    [Fact]
    public void Bytes_that_are_no_picture_still_give_a_texture()
    {
        var file = Path.Combine(_album, "broken.png");
        PictureFiles.Write(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6]);
        using var log = new LogCapture();

        Picked(file);

        var t = Assert.Single(_textures)!;
        // Bytes that can be read but not decoded give a 2 by 2 texture and a log line. Null is
        // kept for files that cannot be read, so a script cannot take a non-null texture as proof
        // of a good picture.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.NotEmpty(log.Matching(file + " is no picture"));
    }

    [Fact]
    public void Without_a_texture_callback_the_file_is_not_read()
    {
        _pm.OnPickTextureFromAlbum = null;
        var file = Path.Combine(_album, "locked.png");
        PictureFiles.Write(file, PictureFiles.Png(2, 2, Teal));
        // The exclusive handle makes a second open fail, so an attempt to read the file would
        // leave a "cannot read" line. That makes the missing line below proof that no read was
        // tried.
        using var locked = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        using var log = new LogCapture();

        Picked(file);

        Assert.Equal([file], _paths);
        Assert.Empty(log.Matching("OnPickImageFinished: cannot read " + file));

        // The same pick with the callback set does try the locked file.
        _pm.OnPickTextureFromAlbum = _textures.Add;
        Picked(file);
        Assert.Equal([null], _textures);
        Assert.NotEmpty(log.Matching("OnPickImageFinished: cannot read " + file));
    }

    [Fact]
    public void A_failing_texture_callback_is_called_once_and_its_error_is_logged()
    {
        var calls = new List<Texture2D?>();
        // This callback bypasses _textures, so it has to dispose the texture itself before it
        // throws.
        _pm.OnPickTextureFromAlbum = t => { calls.Add(t); t?.Dispose(); throw new InvalidOperationException("script failed 51c7"); };
        var file = Path.Combine(_album, "ok.png");
        PictureFiles.Write(file, PictureFiles.Png(2, 2, Teal));
        using var log = new LogCapture();

        Picked(file);

        // One call with a real texture shows that the exception is not mistaken for a read
        // failure, which would call the callback a second time with null.
        Assert.NotNull(Assert.Single(calls));
        Assert.NotEmpty(log.Matching("script failed 51c7"));
    }
}
