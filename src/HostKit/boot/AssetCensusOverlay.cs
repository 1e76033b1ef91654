using System.Numerics;
using HostKit.Resources;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// A line for developers over everything else on screen: the engine's live textures, sound clips and bundles and
/// their bytes (<see cref="AssetCensus"/>), refreshed twice a second of real time. It lives on its own scene object,
/// which survives scene loads. Its letters come from the shared font bundle of the main package, which every
/// content keeps loaded; without that bundle the line is kept but not drawn.
/// </summary>
public sealed class AssetCensusOverlay : Behaviour
{
    public const string ObjectName = "[AssetCensusOverlay]";

    private const float RefreshSeconds = 0.5f;

    /// <summary>The shared font bundle and the fonts tried in it, Latin first: the line is Latin text.</summary>
    public const string FontBundle = "mainapp/mainapp_chinesefont.lumen3d";

    private static readonly string[] FontNames = ["LatinFont", "ChineseFont"];

    private UIText? _text;
    private double _nextRefresh;

    /// <summary>The text shown now.</summary>
    public string Line => _text?.Text ?? "";

    /// <summary>Puts the overlay on screen in the current engine (once; a second call returns the first overlay).</summary>
    public static AssetCensusOverlay Show()
    {
        var engine = Engine.Current;
        if (engine.FindService<AssetCensusOverlay>() is { IsAlive: true } shown) return shown;
        var overlay = new SceneObject(ObjectName).AddComponent<AssetCensusOverlay>();
        engine.SetService(overlay);
        return overlay;
    }

    protected override void OnCreated()
    {
        SceneObject.SurviveSceneLoads();
        var canvas = SceneObject.AddComponent<UICanvas>();
        canvas.Mode = UICanvasMode.ScreenOverlay;
        canvas.SortOrder = short.MaxValue;
        var textObject = new SceneObject("Line");
        textObject.Transform.SetParent(Transform, false);
        var rect = textObject.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(8, -4);
        rect.SizeDelta = new Vector2(-16, 24);
        _text = textObject.AddComponent<UIText>();
        _text.FontSize = 16;
        _text.Color = new Color(1f, 1f, 0.4f, 1f);
        _text.RaycastTarget = false;
        Refresh();
    }

    protected override void OnFirstFrame()
    {
        AssetBundleManager.Instance.LoadAsset(FontBundle, bundle =>
        {
            if (_text is null || bundle is null || bundle.IsUnloaded) return;
            foreach (var name in FontNames)
            {
                if (bundle.Load<PresentationAsset>(name, "font")?.As<Font>() is not { } font) continue;
                _text.Font = font;
                return;
            }
        }, null);
    }

    protected override void OnUpdate()
    {
        if (Engine.Time.UnscaledTime < _nextRefresh) return;
        Refresh();
    }

    private void Refresh()
    {
        _nextRefresh = Engine.Time.UnscaledTime + RefreshSeconds;
        if (_text is not null) _text.Text = "assets: " + AssetCensus.For(Engine).Count();
    }
}
