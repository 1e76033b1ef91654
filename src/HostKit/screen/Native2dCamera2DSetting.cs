using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Fits the orthographic camera on its object to a design resolution (100 pixels per world unit) when the component
/// is created: with <see cref="FixType.FixWidth"/> the orthographic size becomes (design aspect / screen aspect) ×
/// design height × 0.005, so the design width always fills the screen. <see cref="FixType.FixHeight"/> leaves the
/// camera alone. The screen size is the engine's screen metrics.
/// </summary>
public partial class Native2dCamera2DSetting : Behaviour
{
    public int designWidth;
    public int designHeight;
    public FixType fixType;

    protected override void OnCreated()
    {
        if (fixType != FixType.FixWidth) return;
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning($"[Native2dCamera2DSetting] '{Name}' has no camera to fit");
            return;
        }
        if (designWidth <= 0 || designHeight <= 0)
        {
            Log.Error($"[Native2dCamera2DSetting] '{Name}': design size {designWidth}x{designHeight} must be positive; camera left as it is");
            return;
        }
        var screen = ScreenMetrics.For(Engine);
        camera.OrthographicSize = OrthographicSizeFor(designWidth, designHeight, screen.Width, screen.Height);
    }

    /// <summary>The orthographic size that shows exactly the design width on a screen of the given size.</summary>
    public static float OrthographicSizeFor(int designWidth, int designHeight, float screenWidth, float screenHeight) =>
        (float)designWidth / designHeight / (screenWidth / screenHeight) * designHeight * 0.005f;
}
