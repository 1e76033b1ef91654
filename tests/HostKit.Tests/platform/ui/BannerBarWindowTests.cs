/*
 * Renders a camera scene in a real window, squeezes it with a banner message and reads pixels back
 * from the screen. The constructor attaches the shared window to this test's engine and makes the
 * bridge report a banner of 320 × 24 pixels. Dispose detaches the window before the engine's
 * fixture goes, because the window outlives the test. Capture steps one more frame and takes its
 * picture at the end of it.
 */
using System.Collections;
using System.Numerics;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.Platform.UI;

/// <summary>The banner camera in a real window: the squeezed picture above, the black bar over the bottom strip.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class BannerBarWindowTests : IDisposable
{
    private const int Banner = 24;

    private readonly RaylibWindowFixture _window;
    private readonly PlatformFixture _f = new(AppPlatform.Android);

    public BannerBarWindowTests(RaylibWindowFixture window)
    {
        _window = window;
        // The constructor runs before the test can skip itself, so without a window it leaves
        // early and sets nothing up.
        if (window.Window is null) return;
        window.Window.Attach(_f.Engine);
        UIRenderer.Attach(_f.Engine);
        ScreenMetrics.For(_f.Engine).Size = new Vector2(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
        _f.Bridge.Answer(AndroidHelper._adsManagerPkgName, "showAd", false);
        _f.Bridge.Answer(AndroidHelper._adsManagerPkgName, "getAdBannerWidth", RaylibWindowFixture.Width);
        _f.Bridge.Answer(AndroidHelper._adsManagerPkgName, "getAdBannerHeight", Banner);
    }

    public void Dispose()
    {
        _window.Window?.Detach();
        _f.Dispose();
    }

    private static void AssertNear(Color expected, Color actual, string where)
    {
        // Each colour channel may be off by 8 steps of 255, and alpha is not compared.
        var ok = Math.Abs(actual.R8 - expected.R8) <= 8 && Math.Abs(actual.G8 - expected.G8) <= 8 && Math.Abs(actual.B8 - expected.B8) <= 8;
        Assert.True(ok, $"{where}: ({actual.R8},{actual.G8},{actual.B8}), expected ({expected.R8},{expected.G8},{expected.B8})");
    }

    [SkippableFact]
    public void The_bar_covers_the_banner_strip_and_the_squeezed_picture_sits_above_it()
    {
        Skip.If(_window.Window is null, _window.SkipReason);
        // Reading Instance makes sure the plugin manager exists before a message is posted to its
        // object name.
        _ = PluginManager.Instance;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1;
        camera.BackgroundColor = Color.Blue;
        var adjust = cameraObject.AddComponent<CameraBannerAdjust>();

        // Green over the lower half of the view.
        var texture = new Texture2D(4, 4);
        var pixels = new Color[16];
        Array.Fill(pixels, Color.Green);
        texture.SetPixels(pixels);
        texture.Apply();
        var green = new SceneObject("Green");
        // The sprite is 4 px at 4 px per unit, so 1 unit square; scaled and centred here it covers
        // x -2..2 and y -1..0. The view spans y -1..1 and is 2 * 320 / 240 ≈ 2.67 units wide, so
        // green fills its lower half from side to side.
        green.Transform.Position = new Vector3(0, -0.5f, 0);
        green.Transform.LocalScale = new Vector3(4, 1, 1);
        green.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);

        _f.Engine.Step(1f / 60);
        NativeMessages.Post(_f.Engine, PluginManager.ObjectName, "OnAdsExpanded", AdsFixture.Ad(AdType.AdTypeBannerAds));
        // 600 frames are 10 s, long enough for the ease to settle at 1 - 24 / 240 = 0.9.
        for (var i = 0; i < 600; i++) _f.Engine.Step(1f / 60);
        Assert.Equal(1f - Banner / (float)RaylibWindowFixture.Height, adjust.m_CurrHeightScale, 1e-3f);

        using var shot = Capture();
        var x = RaylibWindowFixture.Width / 2;
        AssertNear(Color.Black, shot.GetPixel(x, 2), "inside the banner strip");
        AssertNear(Color.Black, shot.GetPixel(x, Banner - 3), "top of the banner strip");
        AssertNear(Color.Green, shot.GetPixel(x, Banner + 3), "just above the strip");
        // Unsqueezed, the green half would end at the middle row; squeezed it ends 12 px higher.
        var middle = RaylibWindowFixture.Height / 2;
        // The edge between green and blue lies at 1 - 0.9 / 2 = 0.55 of the height, row 132. Rows
        // 126 and 138 are 6 px to either side of it.
        AssertNear(Color.Green, shot.GetPixel(x, middle + 6), "above the middle");
        AssertNear(Color.Blue, shot.GetPixel(x, middle + 18), "upper half");
    }

    private Texture2D Capture()
    {
        Texture2D? shot = null;
        IEnumerator Grab()
        {
            // The task resumes at the end of the frame stepped below, so one step is enough to
            // fill shot; if it does not, the method throws.
            yield return WaitForEndOfFrame.Instance;
            shot = GraphicsSystem.Of(_f.Engine).CaptureScreen();
        }
        _f.Engine.StartTask(Grab());
        _f.Engine.Step(1f / 60);
        return shot ?? throw new InvalidOperationException("no screen captured");
    }
}
