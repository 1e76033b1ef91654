using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Whether the pointer is over a UI element, so that UI shields the world below it from sprite input.
/// </summary>
/// <remarks>
/// The flag <see cref="isOnUI"/> and the raycast result list belong to the running engine (one world per
/// engine), so two engines never see each other's answer.
/// </remarks>
public static class InputUtil
{
    /// <summary>Set by scripts to declare the pointer to be on UI for every component that asks.</summary>
    public static bool isOnUI
    {
        get => Engine.CurrentOrNull is { } e && StateOf(e).IsOnUI;
        set => StateOf(Engine.Current).IsOnUI = value;
    }

    /// <summary>
    /// The primary pointer (mouse, else the first finger) in screen pixels, z 0, as of this frame's input; what a script
    /// that paints or draws follows. Zero without a running engine.
    /// </summary>
    public static Vector3 pointerPosition =>
        Engine.CurrentOrNull is { } e ? new Vector3(InputSystem.For(e).PointerPosition, 0) : Vector3.Zero;

    /// <summary>The screen's size in pixels, the space <see cref="pointerPosition"/> is in. Zero without a running engine.</summary>
    public static Vector2 screenSize => Engine.CurrentOrNull is { } e ? ScreenMetrics.For(e).Size : Vector2.Zero;

    /// <summary>Whether the primary pointer is held down this frame.</summary>
    public static bool pointerHeld => Engine.CurrentOrNull is { } e && InputSystem.For(e).PointerHeld;

    /// <summary>
    /// Whether the back key (a device's back button; Esc on a desktop) was pressed in this frame: what takes a child out
    /// of a game. False without a running engine.
    /// </summary>
    public static bool backPressed => Engine.CurrentOrNull is { } e && InputSystem.For(e).BackPressed;

    /// <summary>True when <see cref="isOnUI"/> is set, otherwise whether the mouse or any finger is over a UI element.</summary>
    public static bool CheckMouseOnUI() => Engine.CurrentOrNull is { } e && CheckMouseOnUI(e);

    /// <summary>
    /// True when <see cref="isOnUI"/> is set; false without a current UI event system; otherwise whether the UI
    /// raycaster on <paramref name="canvas"/>'s scene object finds any element at <paramref name="screenPosition"/>.
    /// </summary>
    public static bool IsPointerOverGameObject(UICanvas? canvas, Vector2 screenPosition)
    {
        if (Engine.CurrentOrNull is not { } engine) return false;
        var state = StateOf(engine);
        if (state.IsOnUI) return true;
        if (UISystem.For(engine).CurrentEventSystem is null) return false;
        state.Results.Clear();
        if (canvas is null || !canvas.IsAlive || canvas.SceneObject.GetComponent<UIRaycaster>() is not { } raycaster) return false;
        var pointer = new PointerEvent { Position = screenPosition, PressPosition = screenPosition };
        raycaster.Raycast(pointer, state.Results);
        return state.Results.Count > 0;
    }

    internal static bool IsOnUI(Engine engine) => StateOf(engine).IsOnUI;

    internal static bool CheckMouseOnUI(Engine engine)
    {
        var state = StateOf(engine);
        return state.IsOnUI || PointerOverUI(engine, state);
    }

    private static bool PointerOverUI(Engine engine, State state)
    {
        var events = UISystem.For(engine).CurrentEventSystem;
        if (events is null) return false;
        var input = InputSystem.For(engine);
        if (input.TouchCount == 0) return events.IsPointerOverUI(PointerEvent.MousePointerId);
        foreach (var touch in input.Touches)
            if (events.IsPointerOverUI(touch.FingerId)) return true;
        var mouse = input.MousePosition;
        var pointer = new PointerEvent { Position = mouse, PressPosition = mouse };
        state.Results.Clear();
        events.RaycastAll(pointer, state.Results);
        return state.Results.Count > 0;
    }

    private static State StateOf(Engine engine) => engine.GetService(static _ => new State());

    private sealed class State
    {
        public bool IsOnUI;
        public readonly List<UIRaycastHit> Results = [];
    }
}
