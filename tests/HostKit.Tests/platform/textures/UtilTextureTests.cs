/*
 * Exercises the texture helpers of Util against the headless graphics backend and files in a
 * temporary app layout. The render texture tests paint a known target with PaintedTarget, pass it
 * through Util and compare each pixel with InBlock, so those two must describe the same block. The
 * loading tests first write pictures into the persistent or streaming folder and then load them by
 * relative path. The active render target is shared graphics state, which several tests check
 * after the call.
 */
using HostKit.Boot;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Textures;

/// <summary>Texture capture, saving and loading of the scripts' toolbox, through the headless graphics backend and real files.</summary>
public sealed class UtilTextureTests : IDisposable
{
    private static readonly Color Navy = Color.FromBytes(10, 20, 120);
    private static readonly Color Coral = Color.FromBytes(240, 110, 80);

    private readonly PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    /// <summary>An 8 × 6 render texture, navy with a coral block over x 2..4, y 1..2 (origin bottom left).</summary>
    private static RenderTexture PaintedTarget()
    {
        // The viewport confines the second clear to 3 × 2 pixels. The full clear must come first,
        // or it would paint over the block. The caller owns the returned texture and disposes it.
        var rt = new RenderTexture(8, 6) { Name = "painted" };
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Navy);
        Graphics.System.Backend.SetViewport(new RectInt(2, 1, 3, 2));
        Graphics.Clear(Coral);
        Graphics.SetRenderTarget(null);
        return rt;
    }

    /// <summary>
    /// The exclusive ends follow from the viewport in PaintedTarget: 2 + 3 = 5 and 1 + 2 = 3.
    /// Change both together.
    /// </summary>
    private static bool InBlock(int x, int y) => x is >= 2 and < 5 && y is >= 1 and < 3;

    [Fact]
    public void Render_texture_region_is_read_into_a_new_applied_texture_and_the_screen_is_the_target_again()
    {
        using var rt = PaintedTarget();
        using var other = new RenderTexture(4, 4);
        // Binding another target first makes the null check below meaningful: the call has to go
        // back to the screen, neither leaving rt bound nor restoring this one.
        Graphics.SetRenderTarget(other);

        using var tex = Util.RenderTextureToTexture2D(rt, new Rect(1, 0, 5, 4))!;

        Assert.Null(Graphics.ActiveTarget);
        Assert.Equal((5, 4), (tex.Width, tex.Height));
        Assert.Equal(TextureFormat.Argb32, tex.Format);
        Assert.False(tex.HasMipmaps);
        Assert.True(tex.IsReadable);
        Assert.True(tex.PixelsChanged);
        // The region starts at x = 1, so column 0 of the result is column 1 of the target, and the
        // coral block lands on x 1..3, y 1..2.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(InBlock(x + 1, y) ? Coral : Navy, tex.GetPixel(x, y));
    }

    [Fact]
    public void No_render_texture_gives_no_texture_and_touches_no_target()
    {
        using var rt = new RenderTexture(2, 2);
        Graphics.SetRenderTarget(rt);
        Assert.Null(Util.RenderTextureToTexture2D(null, new Rect(0, 0, 2, 2)));
        // With null the target bound beforehand stays bound, whereas a successful read ends on the
        // screen.
        Assert.Same(rt, Graphics.ActiveTarget);
    }

    [Fact]
    public void An_empty_rectangle_is_a_clear_error()
    {
        using var rt = new RenderTexture(2, 2);
        // A width of 0 is enough to be refused, even with a height of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.RenderTextureToTexture2D(rt, new Rect(0, 0, 0, 2)));
        Assert.Null(Graphics.ActiveTarget);
    }

    [Fact]
    public void Saved_render_texture_is_a_png_of_its_whole_area()
    {
        using var rt = PaintedTarget();
        var file = _f.App.PersistentDataPath + "/shots/painted.png";

        Util.SaveRenderTexture(file, rt);

        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(file));
        // Row 0 of the decoded bytes is the bottom row, the same origin as InBlock uses. Pixel (2,
        // 1), the first coral one, starts at byte (1 * 8 + 2) * 4 = 40.
        Assert.Equal((8, 6), (w, h));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                Assert.Equal(InBlock(x, y) ? Coral : Navy, Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
        Assert.Null(Graphics.ActiveTarget);
    }

    [Fact]
    public void Saved_texture_is_a_png_of_its_pixels()
    {
        using var t = new Texture2D(3, 2);
        // Two opposite corners are set and the rest is left alone, so the read back covers
        // orientation as well as the clear, transparent pixels of a new texture.
        t.SetPixel(0, 0, Coral);
        t.SetPixel(2, 1, Navy);
        var file = _f.App.TemporaryCachePath + "/t.png";

        Util.SaveTexture2D(file, t);

        using var back = Texture2D.FromImage(File.ReadAllBytes(file));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Coral, back.GetPixel(0, 0));
        Assert.Equal(Navy, back.GetPixel(2, 1));
        Assert.Equal(Color.Clear, back.GetPixel(1, 0));
    }

    [Fact]
    public void Nothing_is_written_for_a_missing_texture()
    {
        var file = _f.App.PersistentDataPath + "/none.png";
        // Null is accepted quietly by both helpers: neither throws, and the shared path stays
        // free.
        Util.SaveTexture2D(file, null);
        Util.SaveRenderTexture(file, null);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Saving_outside_the_app_folders_is_refused_and_writes_nothing()
    {
        using var t = new Texture2D(2, 2);
        using var rt = new RenderTexture(2, 2);
        // Two kinds of refused place: the fixture's root, which lies above the app folders, and
        // the streaming assets folder, which loading reads from but saving must not write to.
        var outside = Path.Combine(_f.Root, "outside.png");
        Assert.Throws<UnauthorizedAccessException>(() => Util.SaveTexture2D(outside, t));
        Assert.Throws<UnauthorizedAccessException>(() => Util.SaveRenderTexture(_f.App.StreamingAssetsPath + "/packed.png", rt));
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(_f.App.StreamingAssetsPath + "/packed.png"));
    }

    [Fact]
    public void A_texture_without_pixel_copy_cannot_be_saved()
    {
        using var t = new Texture2D(2, 2);
        // This drops the pixel copy in memory, which leaves nothing to encode. The exception has
        // to come before a file is created.
        t.Apply(false, makeNoLongerReadable: true);
        var file = _f.App.PersistentDataPath + "/gone.png";
        Assert.Throws<InvalidOperationException>(() => Util.SaveTexture2D(file, t));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Loaded_texture_comes_from_the_persistent_copy_before_the_packed_one()
    {
        // The same relative path exists in both folders with different sizes and colours, so 3 × 5
        // coral can have come from the persistent folder alone.
        PictureFiles.Write(_f.App.PersistentDataPath + "/img/both.png", PictureFiles.Png(3, 5, Coral));
        PictureFiles.Write(_f.App.StreamingAssetsPath + "/img/both.png", PictureFiles.Png(4, 4, Navy));
        // The single coral pixel at the bottom left guards the orientation: in a picture loaded
        // upside down it would sit at (0, 1).
        PictureFiles.Write(_f.App.StreamingAssetsPath + "/img/packed.png", PictureFiles.Png(6, 2, (x, y) => x == 0 && y == 0 ? Coral : Navy));

        using var both = Util.LoadTexture2D("img/both.png", readOnly: false)!;
        Assert.Equal((3, 5), (both.Width, both.Height));
        Assert.Equal(Coral, both.GetPixel(1, 1));
        Assert.Equal(TextureFormat.Argb32, both.Format);
        Assert.False(both.HasMipmaps);
        Assert.True(both.IsReadable);

        using var packed = Util.LoadTexture2D("img/packed.png", readOnly: false)!;
        Assert.Equal((6, 2), (packed.Width, packed.Height));
        Assert.Equal(Coral, packed.GetPixel(0, 0));
        Assert.Equal(Navy, packed.GetPixel(5, 1));

        Assert.Null(Util.LoadTexture2D("img/none.png", readOnly: false));
    }

    [Fact]
    public void Read_only_loading_leaves_no_readable_pixels()
    {
        PictureFiles.Write(_f.App.PersistentDataPath + "/ro.png", PictureFiles.Png(2, 3, Coral));
        using var t = Util.LoadTexture2D("ro.png", readOnly: true)!;
        Assert.Equal((2, 3), (t.Width, t.Height));
        Assert.False(t.IsReadable);
        // The size is still known after the pixel copy is gone, but reading a pixel throws.
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Jpeg_files_load_too()
    {
        PictureFiles.Write(_f.App.StreamingAssetsPath + "/photo.jpg", PictureFiles.Jpeg(16, 8, 200, 40, 40));
        using var t = Util.LoadTexture2D("photo.jpg", readOnly: false)!;
        Assert.Equal((16, 8), (t.Width, t.Height));
        // JPEG is lossy, so the colour is compared within 10 steps of the 200 and 40 that were
        // written, at a pixel in the middle of the picture.
        var c = t.GetPixel(8, 4);
        Assert.InRange(c.R8, 190, 210);
        Assert.InRange(c.G8, 30, 50);
    }

    [Fact]
    public void A_file_that_is_no_picture_gives_the_first_texture_and_a_warning()
    {
        // The name ends in .png but the content is text, so the file is found and then fails to
        // decode.
        PictureFiles.Write(_f.App.PersistentDataPath + "/notes.png", "not a picture at all"u8.ToArray());
        using var log = new LogCapture();

        using var t = Util.LoadTexture2D("notes.png", readOnly: false)!;

        // A file that cannot be decoded gives a clear 2 × 2 texture, not null; null is the result
        // for a path that is in neither folder. Callers cannot detect a bad picture by a null
        // check.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Clear, t.GetPixel(1, 1));
        Assert.Single(log.Matching(_f.App.PersistentDataPath + "/notes.png is no picture"));
    }

    [Fact]
    public void Paths_leaving_the_content_folders_are_refused()
    {
        // A path that climbs out and a rooted path both throw, while a harmless path without a
        // file returns null. The test creates neither file, so the refusal does not depend on one
        // being there.
        Assert.Throws<ArgumentException>(() => Util.LoadTexture2D("../outside.png", readOnly: false));
        Assert.Throws<ArgumentException>(() => Util.LoadTexture2D(Path.Combine(_f.Root, "x.png"), readOnly: false));
    }

    [Fact]
    public void Enable_switches_renderers_and_behaviours()
    {
        var go = new SceneObject("Sprite");
        var renderer = go.AddComponent<SpriteRenderer>();
        Util.Enable(renderer, false);
        Assert.False(renderer.Enabled);
        Util.Enable(renderer, true);
        Assert.True(renderer.Enabled);
        // The cast changes the static type, so overload resolution sees a Behaviour here and a
        // SpriteRenderer above. Both calls must end at the same Enabled flag.
        Util.Enable((Behaviour)renderer, false);
        Assert.False(renderer.Enabled);
    }
}
