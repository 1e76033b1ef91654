using System.Numerics;
using Lumen;

namespace HostKit.Platform;

/// <summary>
/// Placed next to a camera: while the banner ad is on screen at the bottom, it squeezes what the camera renders into
/// the upper part of the screen, so the banner covers none of the game, and fills the freed strip with a black bar
/// drawn over everything else (it swallows taps too). The squeeze eases in when the banner comes up and out when it
/// goes. It works on Android and iOS, and elsewhere only with <see cref="debug"/>.
/// </summary>
/// <remarks>
/// The bar is shared by every instance of an engine: the object "__BottomCanvas__" (a screen-overlay canvas, sorting
/// order 9999, with a raycaster) and its child "__Img__" (the black picture). It does not survive scene loads; the
/// next squeeze after a scene change makes it again.
/// </remarks>
public class CameraBannerAdjust : Behaviour
{
    public const string BarCanvasName = "__BottomCanvas__";
    public const string BarImageName = "__Img__";
    public const int BarSortOrder = 9999;

    /// <summary>Pixels added to the banner's height where the screen has a notch.</summary>
    public const float NotchPixels = 34f;

    /// <summary>How fast the squeeze follows its target: the fraction of the way covered per second of frame time.</summary>
    public const float EaseRate = 3f;

    /// <summary>Also work off device (authoring editor, desktop).</summary>
    public bool debug;

    /// <summary>The camera on the same scene object, taken at start; null while idle.</summary>
    internal Camera? m_Camera;

    /// <summary>Target fraction of the screen height left to the camera.</summary>
    internal float m_HeightScale = 1f;

    /// <summary>Current, animated fraction.</summary>
    internal float m_CurrHeightScale = 1f;

    /// <summary>The fraction taken by the bar: 1 − <see cref="m_CurrHeightScale"/>.</summary>
    internal float m_OffsetY;

    /// <summary>The shared black bar of the current engine, or null while there is none.</summary>
    internal static UIRect? _Bottom => Shared.For(Engine.Current).Bottom is { IsAlive: true } bar ? bar : null;

    /// <summary>Every started instance of the current engine.</summary>
    internal static IReadOnlyList<CameraBannerAdjust> _instances => Shared.For(Engine.Current).Instances;

    protected override void OnFirstFrame()
    {
        if (!debug && !Lumen.Application.For(Engine).IsMobile) return;
        m_Camera = GetComponent<Camera>();
        Shared.For(Engine).Instances.Add(this);
    }

    protected override void OnUpdate()
    {
        if (m_Camera is null) return;
        UpdateTarget();
        if (m_CurrHeightScale == m_HeightScale) return;
        // The factor is held at 1 so that a long frame lands on the target instead of passing it.
        var t = Math.Clamp(Engine.Time.DeltaTime * EaseRate, 0f, 1f);
        m_CurrHeightScale = Math.Clamp(m_CurrHeightScale + (m_HeightScale - m_CurrHeightScale) * t, 0f, 1f);
        ApplyCameraMatrix();
    }

    protected override void OnDestroyed()
    {
        Shared.For(Engine).Instances.RemoveAll(c => ReferenceEquals(c, this) || !c.IsAlive);
    }

    /// <summary>
    /// Target 1 while no banner is marked on screen; once per banner appearance (while the target is still 1) the
    /// fraction left above the banner, its height taken in pixels (plus the notch allowance) of the screen's.
    /// </summary>
    private void UpdateTarget()
    {
        var plugins = PluginManager.Instance;
        if (!plugins.CheckAdIsShowed(AdType.AdTypeBannerAds))
        {
            m_HeightScale = 1f;
            return;
        }
        if (m_HeightScale != 1f) return;
        var screenHeight = GraphicsSystem.Of(Engine).ScreenHeight;
        if (screenHeight <= 0) return;
        var h = plugins.adsPlugin.GetBannerSize().Y;
        if (plugins.internalSDk.hasNotch()) h += NotchPixels;
        m_HeightScale = 1f - h / screenHeight;
    }

    /// <summary>
    /// Sets the camera's projection to its default one squeezed into the top <see cref="m_CurrHeightScale"/> of the
    /// screen (clip y' = s · y + (1 − s) · w), then sizes the bar to the strip below.
    /// </summary>
    private void ApplyCameraMatrix()
    {
        var camera = m_Camera!;
        camera.ResetProjectionMatrix();
        var m = camera.ProjectionMatrix;
        m_OffsetY = 1f - m_CurrHeightScale;
        camera.ProjectionMatrix = Squeeze(m, m_CurrHeightScale, m_OffsetY);

        // The bar spans the overlay canvas's width through its anchors, so it is as wide as the screen whether or not
        // the canvas has been laid out yet; its height is the freed fraction of the screen, in overlay units.
        var bar = Shared.For(Engine).BarOrNew();
        bar.SizeDelta = new Vector2(0f, m_OffsetY * UISystem.For(Engine).ScreenSize.Y);
    }

    /// <summary>
    /// Scales the vertical clip coordinate by <paramref name="scale"/> and moves it up by <paramref name="offset"/>
    /// of the clip w, so the image keeps the top <paramref name="scale"/> of the screen. System.Numerics matrices
    /// take row vectors (clip = p × M), so the vertical column is the second one and the translation row the fourth.
    /// For an orthographic projection (w = 1) this is exactly: vertical scale M22 × scale, vertical translation
    /// M42 + offset. For a perspective one, whose w is the depth, the same shift goes into the depth term, so the
    /// image moves alike at every depth.
    /// </summary>
    internal static Matrix4x4 Squeeze(Matrix4x4 m, float scale, float offset)
    {
        if (m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1)
        {
            m.M22 *= scale;
            m.M42 += offset;
            return m;
        }
        m.M12 = scale * m.M12 + offset * m.M14;
        m.M22 = scale * m.M22 + offset * m.M24;
        m.M32 = scale * m.M32 + offset * m.M34;
        m.M42 = scale * m.M42 + offset * m.M44;
        return m;
    }

    /// <summary>The bar and the started instances of one engine.</summary>
    private sealed class Shared
    {
        public UIRect? Bottom { get; private set; }

        public List<CameraBannerAdjust> Instances { get; } = [];

        public static Shared For(Engine engine) => engine.GetService(static _ => new Shared());

        /// <summary>The bar, made when there is none yet or its objects went with a scene.</summary>
        public UIRect BarOrNew()
        {
            if (Bottom is { IsAlive: true } bar) return bar;
            var canvasObject = new SceneObject(BarCanvasName);
            canvasObject.Transform.LocalPosition = Vector3.Zero;
            canvasObject.Transform.LocalScale = Vector3.One;
            var canvas = canvasObject.AddComponent<UICanvas>();
            canvas.Mode = UICanvasMode.ScreenOverlay;
            canvas.SortOrder = BarSortOrder;
            canvasObject.AddComponent<UIRaycaster>();

            var imageObject = new SceneObject(BarImageName, canvasObject.Transform);
            imageObject.Transform.LocalPosition = Vector3.Zero;
            imageObject.Transform.LocalScale = Vector3.One;
            var image = imageObject.AddComponent<UIImage>();
            image.Color = Color.Black;
            var rect = image.Rect;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            // No size of its own beyond the anchors' span: offset min (0, 0), zero height until the first squeeze.
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            Bottom = rect;
            return rect;
        }
    }
}
