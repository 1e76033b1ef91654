/*
 * Checks how CameraBannerAdjust squeezes a camera's picture upwards to free a strip for a banner,
 * without a real window. A typical test makes a camera through BannerFixture, steps one frame,
 * sends OnAdsExpanded or OnAdsCollapsed, and then compares the target m_HeightScale, the eased
 * m_CurrHeightScale and the projection or the bar. Native both posts the message and steps the
 * frame that delivers it, so the ease has already moved once when it returns. Tests that read the
 * component's static members make their engine current first.
 */
using System.Numerics;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.UI;

/// <summary>
/// The banner camera: a 1000 × 2000 screen (graphics and UI), a plugin manager whose banner marks follow the ads
/// manager's native messages, and a banner of <see cref="BannerFixture.BannerHeight"/> pixels.
/// </summary>
public sealed class CameraBannerAdjustTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Not readonly, because two theories swap in a fixture for another platform. They dispose the
    /// first one before making the second, and Dispose then releases the one held last.
    /// </summary>
    private BannerFixture _f = new(AppPlatform.Android);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void A_100_pixel_banner_on_a_2000_pixel_screen_eases_the_camera_to_095_and_back_without_overshooting(float dt)
    {
        var adjust = _f.Camera();
        _f.Frame(Dt);
        Assert.Equal(1f, adjust.m_CurrHeightScale);

        _f.Native("OnAdsExpanded", dt);
        Assert.Equal(0.95f, adjust.m_HeightScale);
        // Each frame covers min(1, 3 * dt) of the way left to the target. From 1 towards 0.95 the
        // first step gives 0.9975 at 1/60 s, 0.985 at 0.1 s and 0.95 at 0.5 s. Without the cap,
        // 0.5 s would cover 1.5 times the way and land at 0.925.
        var expected = 1f + (0.95f - 1f) * Math.Min(1f, 3 * dt);
        Assert.Equal(expected, adjust.m_CurrHeightScale, 1e-6f);
        // At 1/60 s a frame leaves 95 % of the distance, so after 200 frames about 0.000002 of the
        // 0.05 remains, well inside the final tolerance.
        for (var i = 0; i < 200; i++)
        {
            var before = adjust.m_CurrHeightScale;
            _f.Frame(dt);
            var step = before + (0.95f - before) * Math.Min(1f, 3 * dt);
            Assert.Equal(step, adjust.m_CurrHeightScale, 1e-6f);
            Assert.True(adjust.m_CurrHeightScale >= 0.95f && adjust.m_CurrHeightScale <= before);
        }
        Assert.Equal(0.95f, adjust.m_CurrHeightScale, 1e-4f);
        // The offset is compared without tolerance: it must be derived from the eased scale, not
        // from the target.
        Assert.Equal(1f - adjust.m_CurrHeightScale, adjust.m_OffsetY);

        _f.Native("OnAdsCollapsed", dt);
        Assert.Equal(1f, adjust.m_HeightScale);
        for (var i = 0; i < 200; i++)
        {
            var before = adjust.m_CurrHeightScale;
            _f.Frame(dt);
            Assert.True(adjust.m_CurrHeightScale <= 1f && adjust.m_CurrHeightScale >= before);
        }
        Assert.Equal(1f, adjust.m_CurrHeightScale, 1e-4f);
    }

    [Fact]
    public void The_orthographic_projection_keeps_its_default_but_for_the_vertical_scale_and_translation()
    {
        var adjust = _f.Camera();
        _f.Frame(Dt);
        var camera = adjust.GetComponent<Camera>()!;
        // Taken before the banner appears. The whole matrix is compared later, so a change to any
        // other element fails the test too.
        var plain = camera.ProjectionMatrix;
        _f.Native("OnAdsExpanded", Dt);
        _f.Frame(Dt);
        _f.Frame(Dt);

        var s = adjust.m_CurrHeightScale;
        // Three steps of 1/60 s have run, which puts s near 0.993. The upper bound makes sure the
        // squeeze has begun and the comparison is not with an unchanged matrix.
        Assert.InRange(s, 0.95f, 0.999f);
        var expected = plain;
        // Clip height y becomes s * y + (1 - s). With s = 0.95 the top edge 1 stays at 1, and the
        // bottom edge -1 moves to -0.9, which is 0.05 in viewport units.
        expected.M22 = plain.M22 * s;
        expected.M42 = plain.M42 + (1 - s);
        Assert.Equal(expected, camera.ProjectionMatrix);
        // The picture now spans the top s of the screen: the view's bottom edge sits at 1 − s, its top at the top.
        var half = camera.OrthographicSize;
        Assert.Equal(1 - s, camera.WorldToViewportPoint(new Vector3(0, -half, 5)).Y, 1e-5f);
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, half, 5)).Y, 1e-5f);
    }

    [Fact]
    public void A_perspective_camera_is_squeezed_alike_at_every_depth()
    {
        var adjust = _f.Camera(perspective: true);
        _f.Frame(Dt);
        var camera = adjust.GetComponent<Camera>()!;
        _f.Native("OnAdsExpanded", Dt);
        // The longer frame covers 0.6 of the remaining way, from 0.9975 to about 0.969, so the
        // squeeze is large enough to measure.
        _f.Frame(0.2f);

        var s = adjust.m_CurrHeightScale;
        Assert.InRange(s, 0.95f, 0.99f);
        // FieldOfView is the full vertical angle in degrees; dividing by 360 instead of 180 gives
        // half of it in radians. The points at plus and minus depth * tan then lie on the view's
        // edges at that depth.
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        foreach (var depth in new[] { 1f, 10f, 500f })
        {
            // The perspective divide would shrink a constant shift with distance, so the shift has
            // to grow with depth for these results to agree at 1, 10 and 500. The centre moves
            // from 0.5 to 1 - s / 2.
            Assert.Equal(1 - s, camera.WorldToViewportPoint(new Vector3(0, -depth * tan, depth)).Y, 1e-4f);
            Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, depth * tan, depth)).Y, 1e-4f);
            Assert.Equal(1 - s / 2, camera.WorldToViewportPoint(new Vector3(0, 0, depth)).Y, 1e-4f);
        }
    }

    [Fact]
    public void The_target_is_taken_once_per_banner_appearance()
    {
        var adjust = _f.Camera();
        _f.Frame(Dt);
        _f.Native("OnAdsExpanded", Dt);
        Assert.Equal(0.95f, adjust.m_HeightScale);

        // The banner grows while it is showing, and the target must stay at 1 - 100 / 2000.
        _f.BannerHeight = 300;
        _f.Frame(Dt);
        Assert.Equal(0.95f, adjust.m_HeightScale);

        // A collapse has to be seen before the height is read again; the next appearance then
        // gives 1 - 300 / 2000 = 0.85.
        _f.Native("OnAdsCollapsed", Dt);
        _f.Native("OnAdsExpanded", Dt);
        Assert.Equal(0.85f, adjust.m_HeightScale, 1e-6f);
    }

    /// <summary>
    /// The screen is 1000 px wide in each row, so 2400 is longer than 2:1 and 2000 is not. The
    /// device rows subtract the 100 px banner, 1 - 100 / 2400 ≈ 0.9583; the editor row subtracts 34
    /// px, 1 - 34 / 2400 ≈ 0.9858.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Android, false, 2400, 1 - 100f / 2400)]   // a device never counts a notch
    [InlineData(AppPlatform.iOS, false, 2000, 0.95f)]
    [InlineData(AppPlatform.Editor, true, 2400, 1 - 34f / 2400)]      // off device: no banner size, 34 px for the notch
    [InlineData(AppPlatform.Desktop, true, 2000, 1f)]                 // 2000 × 1000 is exactly 2:1, no notch
    public void The_notch_allowance_applies_only_off_device_with_debug(AppPlatform platform, bool debug, int height, float target)
    {
        _f.Dispose();
        _f = new BannerFixture(platform, height);
        var adjust = _f.Camera(debug: debug);
        _f.Frame(Dt);
        _f.Native("OnAdsExpanded", Dt);
        Assert.Equal(target, adjust.m_HeightScale, 1e-6f);
    }

    [Theory]
    [InlineData(AppPlatform.Desktop)]
    [InlineData(AppPlatform.Editor)]
    public void Off_device_without_debug_the_component_stays_idle(AppPlatform platform)
    {
        _f.Dispose();
        _f = new BannerFixture(platform, 2400);
        var adjust = _f.Camera();
        _f.Frame(Dt);
        var camera = adjust.GetComponent<Camera>()!;
        var plain = camera.ProjectionMatrix;
        _f.Native("OnAdsExpanded", Dt);
        // Half a second would finish the whole ease in one frame, so a scale still at 1 cannot be
        // put down to too little time.
        _f.Frame(0.5f);

        // An idle component has not even taken hold of its camera, and it neither makes a bar nor
        // enters the shared list.
        Assert.Null(adjust.m_Camera);
        Assert.Equal(1f, adjust.m_CurrHeightScale);
        Assert.Equal(plain, camera.ProjectionMatrix);
        Assert.Null(_f.Engine.FindObject(CameraBannerAdjust.BarCanvasName));
        _f.Engine.MakeCurrent();
        Assert.Empty(CameraBannerAdjust._instances);
    }

    [Fact]
    public void Several_cameras_share_one_black_bar_over_the_freed_strip_that_takes_the_taps()
    {
        var a = _f.Camera();
        var b = _f.Camera();
        _f.Frame(Dt);
        _f.Native("OnAdsExpanded", Dt);
        for (var i = 0; i < 120; i++) _f.Frame(Dt);

        var bars = _f.Engine.AllObjects().Where(o => o.Name == CameraBannerAdjust.BarCanvasName).ToList();
        var canvasObject = Assert.Single(bars);
        var canvas = canvasObject.GetComponent<UICanvas>()!;
        Assert.Equal((UICanvasMode.ScreenOverlay, 9999), (canvas.Mode, canvas.SortOrder));
        Assert.NotNull(canvasObject.GetComponent<UIRaycaster>());
        // The bar lives in an ordinary scene and so can disappear with it; the component has to
        // cope with a bar that is gone.
        Assert.NotSame(_f.Engine.SurvivingScene, canvasObject.Scene);
        var imageObject = canvasObject.Transform.Find(CameraBannerAdjust.BarImageName)!.SceneObject;
        var image = imageObject.GetComponent<UIImage>()!;
        Assert.Equal(Color.Black, image.Color);
        var rect = image.Rect;
        // Anchored to the full bottom edge with the pivot at its middle, the bar follows the
        // screen's width by itself and needs just its height changed.
        Assert.Equal((Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector3.One, imageObject.Transform.LocalScale);

        _f.Engine.MakeCurrent();
        Assert.Same(rect, CameraBannerAdjust._Bottom);
        Assert.Equal([a, b], CameraBannerAdjust._instances);
        var ui = UISystem.For(_f.Engine);
        ui.Refresh();
        Assert.Equal(1000f, rect.Size.X, 1e-3f);
        Assert.Equal(a.m_OffsetY * 2000f, rect.Size.Y, 1e-2f);
        // After 121 steps the ease is still about 0.2 px short of the full 100 px, hence the wide
        // tolerance. The line above compares with the current offset instead.
        Assert.Equal(100f, rect.Size.Y, 0.5f);
        var corners = rect.GetWorldCorners();
        Assert.Equal((0f, 0f), (corners[0].X, corners[0].Y));

        // A tap in the strip lands on the bar.
        var hits = new List<UIRaycastHit>();
        ui.Raycast(new Vector2(500, 50), hits);
        Assert.Same(image, hits[0].Graphic);
        // The list still holds the hit from the tap at y = 50, so Raycast must empty it before
        // adding results. At y = 150 the point lies above the 100 px bar.
        ui.Raycast(new Vector2(500, 150), hits);
        Assert.Empty(hits);

        // Destroying one camera must take it off the shared list while the other stays registered.
        b.SceneObject.Destroy();
        _f.Frame(Dt);
        _f.Engine.MakeCurrent();
        Assert.Equal([a], CameraBannerAdjust._instances);
    }

    [Fact]
    public void A_bar_that_went_with_its_scene_is_made_again_at_the_next_squeeze()
    {
        _f.Camera();
        _f.Frame(Dt);
        _f.Native("OnAdsExpanded", Dt);
        var first = _f.Engine.FindObject(CameraBannerAdjust.BarCanvasName)!;
        first.Destroy();
        // The first frame lets the destruction finish. The second gives the camera, which is still
        // easing, the chance to make a new bar.
        _f.Frame(Dt);
        Assert.True(first.IsDestroyed);
        _f.Frame(Dt);
        var second = _f.Engine.FindObject(CameraBannerAdjust.BarCanvasName);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    /// <summary>An engine on <paramref name="platform"/> with a screen of 1000 × <paramref name="height"/> pixels.</summary>
    private sealed class BannerFixture : IDisposable
    {
        public BannerFixture(AppPlatform platform, int height = 2000)
        {
            Platform = new PlatformFixture(platform, withBridge: platform is AppPlatform.Android or AppPlatform.iOS);
            ((NullGraphicsBackend)GraphicsSystem.Of(Engine).Backend).Resize(1000, height);
            // The backend, the UI metrics and the platform context each get a screen size of their
            // own. Keep the three alike, or camera and bar would be measured against different
            // screens.
            ScreenMetrics.For(Engine).Size = new Vector2(1000, height);
            Platform.Context.ScreenSize = () => (1000, height);
            Platform.Bridge.Answer(AndroidHelper._adsManagerPkgName, "showAd", false);
            Platform.Bridge.Answer(AndroidHelper._adsManagerPkgName, "getAdBannerWidth", 1000);
            // The height is answered by a function, so a test can change BannerHeight later and
            // the next query sees the new value; the width is fixed.
            Platform.Bridge.Answer(AndroidHelper._adsManagerPkgName, "getAdBannerHeight", _ => BannerHeight);
            _ = PluginManager.Instance;
        }

        public PlatformFixture Platform { get; }

        public Engine Engine => Platform.Engine;

        public int BannerHeight { get; set; } = 100;

        public CameraBannerAdjust Camera(bool debug = false, bool perspective = false)
        {
            var obj = new SceneObject("Camera");
            // The object stays inactive while it is put together, so debug and the projection kind
            // are set before the component wakes up.
            obj.SetActive(false);
            var camera = obj.AddComponent<Camera>();
            camera.Orthographic = !perspective;
            var adjust = obj.AddComponent<CameraBannerAdjust>();
            adjust.debug = debug;
            obj.SetActive(true);
            return adjust;
        }

        public void Frame(float dt) => Engine.Step(dt);

        /// <summary>Delivers an ads-manager message about the banner in the next frame.</summary>
        public void Native(string method, float dt)
        {
            // The step that delivers the message also advances the ease by dt, so the choice of dt
            // affects the scale seen on return.
            NativeMessages.Post(Engine, PluginManager.ObjectName, method, AdsFixture.Ad(AdType.AdTypeBannerAds));
            Frame(dt);
        }

        public void Dispose() => Platform.Dispose();
    }
}
