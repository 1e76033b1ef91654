using System.Numerics;
using HostKit.ScriptHost;
using Lumen;

namespace HostKit.App;

/// <summary>
/// A full-window panel of text for authors, drawn above everything else on a screen-overlay canvas: a script error
/// (message, file and line, traceback) or a failed build. It stays until a click on it dismisses it or the next
/// <see cref="Show"/> replaces its text, and it takes the pointer while shown, so the game below does not react to
/// the dismissing click. Only development runs make one. One per engine.
/// </summary>
public sealed class DevOverlay
{
    public const string ObjectName = "[DevOverlay]";
    public const int SortOrder = 32000;

    /// <summary>Fonts tried for the text, in order; without any the engine's box glyphs are drawn.</summary>
    public static readonly IReadOnlyList<string> FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
        "C:/Windows/Fonts/consola.ttf",
        "/System/Library/Fonts/Menlo.ttc",
    ];

    private readonly Engine _engine;
    private SceneObject? _root;
    private UIImage? _backdrop;
    private UIText? _text;
    private Font? _font;

    private DevOverlay(Engine engine) => _engine = engine;

    public static DevOverlay For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new DevOverlay(e));
    }

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShown => _root is { IsDestroyed: false, DestroyPending: false } r && r.ActiveSelf;

    /// <summary>The text on the panel, or empty.</summary>
    public string Text => IsShown ? _text?.Text ?? "" : "";

    /// <summary>The backdrop's colour of what is shown (tests and the window look at it).</summary>
    public Color Tint => _backdrop?.Color ?? default;

    /// <summary>Dark red, for script errors.</summary>
    public static readonly Color ErrorTint = new(0.35f, 0.02f, 0.02f, 0.92f);

    /// <summary>Dark orange-brown, for build errors.</summary>
    public static readonly Color BuildTint = new(0.33f, 0.18f, 0.0f, 0.92f);

    public void ShowScriptError(ScriptError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var body = error.Position.Length > 0 ? $"{error.Position}\n\n{error.Message}" : error.Message;
        if (error.Traceback.Length > 0) body += "\n\n" + error.Traceback;
        Show($"Script error in {error.Where}", body, ErrorTint);
    }

    /// <summary>Shows <paramref name="title"/> and <paramref name="body"/> on a backdrop of <paramref name="tint"/>.</summary>
    public void Show(string title, string body, Color tint)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(body);
        Build();
        _root!.SetActive(true);
        _backdrop!.Color = tint;
        _text!.Text = title + "\n\n" + Shorten(body) + "\n\n(click to dismiss)";
    }

    public void Hide()
    {
        if (_root is { IsDestroyed: false } r) r.SetActive(false);
    }

    private void Build()
    {
        if (_root is { IsDestroyed: false, DestroyPending: false }) return;
        var previous = Engine.CurrentOrNull;
        _engine.MakeCurrent();
        try
        {
            _root = new SceneObject(ObjectName, null, _engine);
            _root.SurviveSceneLoads();
            var canvas = _root.AddComponent<UICanvas>();
            canvas.Mode = UICanvasMode.ScreenOverlay;
            canvas.SortOrder = SortOrder;
            var back = new SceneObject("Backdrop", _root.Transform, _engine);
            _backdrop = back.AddComponent<UIImage>();
            Stretch(_backdrop.SceneObject.GetComponent<UIRect>() ?? back.AddComponent<UIRect>(), 0);
            _backdrop.RaycastTarget = true;
            var button = back.AddComponent<UIButton>();
            button.TargetGraphic = _backdrop;
            button.Clicked += () =>
            {
                Hide();
            };
            var label = new SceneObject("Text", back.Transform, _engine);
            _text = label.AddComponent<UIText>();
            Stretch(label.GetComponent<UIRect>() ?? label.AddComponent<UIRect>(), 24);
            _text.RaycastTarget = false;
            _text.Font = _font ??= LoadFont();
            _text.FontSize = 18;
            _text.Wrap = true;
            _text.Alignment = UITextAlignment.UpperLeft;
            _text.Color = Color.White;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static void Stretch(UIRect rect, float margin)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(margin, margin);
        rect.OffsetMax = new Vector2(-margin, -margin);
    }

    /// <summary>The first usable font of <see cref="FontFiles"/>, or null.</summary>
    internal static Font? LoadFont()
    {
        foreach (var path in FontFiles)
        {
            if (!File.Exists(path)) continue;
            try
            {
                return Font.FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Log.Warning($"[DevOverlay] font {path} unusable: {ex.Message}");
            }
        }
        return null;
    }

    /// <summary>Keeps the panel readable: at most 40 lines of at most 200 characters.</summary>
    private static string Shorten(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var kept = lines.Take(40).Select(l => l.Length > 200 ? l[..200] + "…" : l);
        var result = string.Join('\n', kept);
        return lines.Length > 40 ? result + $"\n… {lines.Length - 40} more lines in the log" : result;
    }
}
