using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>
/// An engine with scripted input on a 1280×720 screen and an orthographic main camera at z = −10 showing
/// 5 world units above and below the centre: one world unit is 72 pixels and the world origin is the screen centre.
/// </summary>
internal sealed class InteractionFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const float PixelsPerUnit = 72f;

    public InteractionFixture()
    {
        Engine = new Engine();
        Input = InputSystem.For(Engine).UseScriptedInput();
        Input.ScreenSize = new Vector2(1280, 720);
        ScreenMetrics.For(Engine).Size = Input.ScreenSize;
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.OrthographicSize = 5;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public Camera Camera { get; }
    public List<string> Log { get; } = [];

    /// <summary>The screen point of a world point.</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x * PixelsPerUnit, 360 + y * PixelsPerUnit);

    /// <summary>A scene object with a box collider of the given size (world units) and a sprite renderer.</summary>
    public SceneObject Box(string name, Vector3 position, float size = 1, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        o.AddComponent<SpriteRenderer>();
        return o;
    }

    public void Frame() => Engine.Step(Dt);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every message it receives, with a short form of its argument.</summary>
internal sealed class MessageRecorder : Behaviour
{
    public List<string> Log { get; set; } = [];

    private void Add(string what, object? arg) => Log.Add($"{Name}:{what}({Describe(arg)})");

    private static string Describe(object? arg) => arg switch
    {
        null => "",
        SceneObject o => o.Name,
        Collider2D[] cs => string.Join(",", cs.Select(c => c.SceneObject.Name)),
        SpriteLayerInputManager.TouchEvent e => $"{e.pressObject?.Name ?? "-"}>{e.pointerOnObject?.Name ?? "-"}",
        _ => arg.ToString() ?? "",
    };

    private void OnHover(object arg) => Add("OnHover", arg);
    private void OnHoverOut() => Add("OnHoverOut", null);
    private void OnDrop(object arg) => Add("OnDrop", arg);
    private void OnDown(object arg) => Add("OnDown", arg);
    private void OnMove(object arg) => Add("OnMove", arg);
    private void OnClick(object arg) => Add("OnClick", arg);
    private void OnClickNone(object arg) => Add("OnClickNone", arg);
    private void OnUp(object arg) => Add("OnUp", arg);
}
