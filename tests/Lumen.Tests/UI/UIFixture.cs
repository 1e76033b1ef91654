/*
 * Sets up the engine, scripted input and event system the UI tests run on, and the receivers that
 * write down what they are sent. Canvas and Image build the scene, Frame advances it, and
 * recorders added by Image write to the fixture's one Log, so the order of events across objects
 * can be compared. ClickOnly and DragOnly keep their own list until a test assigns that Log.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

/// <summary>An engine with scripted input on an 800×600 screen, an event system and helpers to build UI.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        // The engine has to exist before the first SceneObject: objects are created without naming
        // an engine and end up in this one.
        Engine = new Engine();
        Input = InputSystem.For(Engine).UseScriptedInput();
        Input.ScreenSize = new Vector2(800, 600);
        // Input and screen metrics get the same size, so the pixel positions in tests refer to one
        // screen.
        ScreenMetrics.For(Engine).Size = Input.ScreenSize;
        Events = new SceneObject("EventSystem").AddComponent<UIEventSystem>();
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public UIEventSystem Events { get; }
    public List<string> Log { get; } = [];

    public UICanvas Canvas(string name, UICanvasMode mode = UICanvasMode.ScreenOverlay, int sortOrder = 0, IScreenProjection? camera = null, bool raycaster = true)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<UICanvas>();
        c.Mode = mode;
        c.SortOrder = sortOrder;
        c.WorldCamera = camera;
        // Without a raycaster the canvas is drawn but the pointer can't hit it.
        if (raycaster) o.AddComponent<UIRaycaster>();
        return c;
    }

    /// <summary>An image of the given size with its centre at <paramref name="center"/> (canvas units from the canvas's bottom-left corner).</summary>
    public UIImage Image(string name, Component parent, Vector2 center, Vector2 size, bool record = true)
    {
        var o = new SceneObject(name, parent.Transform);
        var rect = o.AddComponent<UIRect>();
        // Both anchors at zero pin the rect to the parent's bottom-left corner, so the position
        // below is an offset from there. A centre of (150, 300) with size 100 by 100 covers x 100
        // to 200 and y 250 to 350.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = center;
        var img = o.AddComponent<UIImage>();
        if (record) o.AddComponent<EventRecorder>().Log = Log;
        return img;
    }

    /// <summary>
    /// Queued input is polled in this step, so call it after the input and before checking results.
    /// </summary>
    public void Frame() => Engine.Step(1f / 60f);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes "object:event" for every UI event it receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver,
    IPointerExitReceiver, IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver
{
    public List<string> Log { get; set; } = [];
    public List<PointerSnapshot> Seen { get; } = [];

    /// <summary>
    /// Copies the values out because the pointer's state changes between events: IsDragging is
    /// still false at begin and true at the drag right after it. Names are null where the pointer
    /// has no such object.
    /// </summary>
    private void Add(string what, PointerEvent e)
    {
        Log.Add($"{Name}:{what}");
        Seen.Add(new PointerSnapshot(what, e.PointerId, e.Button, e.Position, e.PressPosition, e.Delta, e.ClickCount, e.IsDragging, e.EligibleForClick,
            e.PressedObject?.Name, e.DraggedObject?.Name, e.EnteredObject?.Name, e.CurrentRaycast.SceneObject?.Name, e.PressRaycast.SceneObject?.Name));
    }

    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnPointerEnter(PointerEvent e) => Add("enter", e);
    public void OnPointerExit(PointerEvent e) => Add("exit", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
    public void OnDrop(PointerEvent e) => Add("drop", e);
}

/// <summary>Receives only clicks.</summary>
internal sealed class ClickOnly : Behaviour, IPointerClickReceiver
{
    public List<string> Log { get; set; } = [];
    public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}:click");
}

/// <summary>Receives only drags.</summary>
internal sealed class DragOnly : Behaviour, IDragBeginReceiver, IDragReceiver, IDragEndReceiver
{
    public List<string> Log { get; set; } = [];
    public void OnBeginDrag(PointerEvent e) => Log.Add($"{Name}:begin");
    public void OnDrag(PointerEvent e) => Log.Add($"{Name}:drag");
    public void OnEndDrag(PointerEvent e) => Log.Add($"{Name}:end");
}

/// <summary>The fields of a pointer event at the moment a receiver got it.</summary>
internal sealed record PointerSnapshot(string Event, int PointerId, PointerButton Button, Vector2 Position, Vector2 PressPosition, Vector2 Delta,
    int ClickCount, bool IsDragging, bool EligibleForClick, string? Pressed, string? Dragged, string? Entered, string? Current, string? PressHit);
