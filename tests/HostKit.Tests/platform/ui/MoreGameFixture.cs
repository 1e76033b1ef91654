using System.Numerics;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.UI;

/// <summary>
/// An engine on a chosen platform with a recording bridge whose more-games manager reports <see cref="Icons"/> and
/// <see cref="ButtonPath"/>, scripted input on an 800 × 600 screen, an event system, an overlay canvas with a raycaster,
/// a main camera, and folders for picture files and built-in resources. <see cref="Create"/> builds the button object
/// with its three children: the icon sits at the screen point <see cref="IconPoint"/>.
/// </summary>
internal sealed class MoreGameFixture : IDisposable
{
    public const float Dt = 0.05f;

    public static readonly Vector2 IconPoint = new(200, 200);

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    public MoreGameFixture(AppPlatform platform = AppPlatform.Android)
    {
        Platform = new PlatformFixture(platform, withBridge: platform is AppPlatform.Android);
        Files = Path.Combine(Platform.Root, "moregame");
        Directory.CreateDirectory(Files);
        Builtin = Path.Combine(Platform.Root, "builtin");
        Directory.CreateDirectory(Builtin);
        BuiltinResources.For(Engine).RootFolder = Builtin;

        Input = InputSystem.For(Engine).UseScriptedInput();
        Input.ScreenSize = new Vector2(800, 600);
        ScreenMetrics.For(Engine).Size = Input.ScreenSize;
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(3, 4, -10);
        camera.AddComponent<Camera>().IsMain = true;
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        Canvas.AddComponent<UIRaycaster>();

        Bridge.Answer(AndroidHelper._moregameMangerPkgName, "getIconsPathForLumne3D", _ => Icons.Count == 0 ? null : string.Join(",", Icons));
        Bridge.Answer(AndroidHelper._moregameMangerPkgName, "getButtonImagePath", _ => ButtonPath);
    }

    public PlatformFixture Platform { get; }

    public Engine Engine => Platform.Engine;

    public RecordingJavaBridge Bridge => Platform.Bridge;

    public ScriptedInput Input { get; }

    public SceneObject Canvas { get; }

    /// <summary>Folder of picture files the "Native SDK" hands over by path.</summary>
    public string Files { get; }

    /// <summary>Folder of the built-in resources.</summary>
    public string Builtin { get; }

    /// <summary>The icon paths the more-games manager reports now.</summary>
    public List<string> Icons { get; } = [];

    /// <summary>The button picture path the more-games manager reports.</summary>
    public string? ButtonPath { get; set; } = "";

    public MoreGameButton Button { get; private set; } = null!;

    public UIImage Icon => Button.SceneObject.Transform.Find("IconButton")!.SceneObject.GetComponent<UIImage>()!;

    public UIButton IconButton => Button.SceneObject.Transform.Find("IconButton")!.SceneObject.GetComponent<UIButton>()!;

    public UIImage Front => Button.SceneObject.Transform.Find("FrontImage")!.SceneObject.GetComponent<UIImage>()!;

    public UIImage Background => Button.SceneObject.Transform.Find("BgImage")!.SceneObject.GetComponent<UIImage>()!;

    /// <summary>Builds the button object (inactive while <paramref name="configure"/> sets fields), then activates it.</summary>
    public MoreGameButton Create(Action<MoreGameButton>? configure = null, int seed = 7)
    {
        var root = new SceneObject("MoreGame", Canvas.Transform);
        root.SetActive(false);
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        rect.AnchoredPosition = IconPoint;
        new SceneObject("BgImage", root.Transform).AddComponent<UIImage>();
        new SceneObject("FrontImage", root.Transform).AddComponent<UIImage>();
        var icon = new SceneObject("IconButton", root.Transform);
        icon.AddComponent<UIImage>();
        icon.AddComponent<UIButton>();
        icon.Transform.LocalPosition = new Vector3(30, 40, 0);
        icon.Transform.LocalScale = new Vector3(2, 2, 2);
        var button = root.AddComponent<MoreGameButton>();
        button.random = new Random(seed);
        configure?.Invoke(button);
        Button = button;
        root.SetActive(true);
        return button;
    }

    /// <summary>Writes a PNG of one colour and the given size into <paramref name="folder"/> and gives its path.</summary>
    public static string Png(string folder, string name, int width, int height, Color color)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(color.R * 255);
            rgba[i + 1] = (byte)(color.G * 255);
            rgba[i + 2] = (byte)(color.B * 255);
            rgba[i + 3] = (byte)(color.A * 255);
        }
        var path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(rgba, width, height));
        return path;
    }

    /// <summary>Icon files of widths 10, 11, … (so a shown sprite tells its index), reported by the manager.</summary>
    public void IconFiles(int count)
    {
        Icons.Clear();
        for (var i = 0; i < count; i++) Icons.Add(Png(Files, "icon" + i, 10 + i, 8, new Color(0, 1, 0, 1)));
    }

    /// <summary>One frame; web answers from local files are waited for first, in real time.</summary>
    public void Frame() => Engine.StepSettled(Dt, Settle, Settle);

    public void Seconds(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++) Frame();
    }

    /// <summary>Indices reported with moreGameIconChanged, in order.</summary>
    public List<int> IconChanges => Calls("moreGameIconChanged").Select(c => (int)c.Values[0]!).ToList();

    /// <summary>Indices reported with clickedMoreGameButton, in order.</summary>
    public List<int> Clicks => Calls("clickedMoreGameButton").Select(c => (int)c.Values[0]!).ToList();

    public List<JavaCall> Calls(string method) =>
        Bridge.MethodCalls.Where(c => c.ClassName == AndroidHelper._moregameMangerPkgName && c.Method == method).ToList();

    public void Tap(Vector2 point)
    {
        Input.MoveMouse(point);
        Frame();
        Input.PressMouse();
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    public void Dispose() => Platform.Dispose();

    /// <summary>The icon picture at the end of one frame.</summary>
    public readonly record struct Snapshot(double Time, float Alpha, Sprite? Sprite, int Changes);
}
