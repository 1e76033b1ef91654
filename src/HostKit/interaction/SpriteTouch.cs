using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Makes one world sprite tappable: watches the 2D collider on its own scene object and raises
/// <see cref="onDown"/>, <see cref="onClick"/> and <see cref="onUp"/>. With <see cref="supportMultiTouch"/> it
/// follows one finger of several independently, so several objects can be tapped at once.
/// </summary>
/// <remarks>
/// Single-pointer mode (multi-touch off, or no finger tracked and no touch on the screen) follows the primary
/// pointer: a click is a release less than 0.15 s after the press with the pointer still on the collider.
/// Multi-touch mode tracks the first finger that begins on the collider: a click is its end on the collider less
/// than 0.5 s after it began; the ends of other fingers are ignored.
/// </remarks>
public sealed class SpriteTouch : Behaviour
{
    private const float SingleClickSeconds = 0.15f;
    private const float MultiClickSeconds = 0.5f;

    /// <summary>Layers the single-pointer query sees (none unless set).</summary>
    public int layerMask;
    /// <summary>A press over a UI element is ignored.</summary>
    public bool checkOnUGUI = true;
    /// <summary>Follow fingers independently instead of the primary pointer.</summary>
    public bool supportMultiTouch;
    /// <summary>False: a single-pointer press where several colliders overlap is ignored.</summary>
    public bool supportCheckMultiCol = true;

    private Collider2D? m_col;
    private bool m_isDown;
    private float m_touchTimeDelta;
    private int m_fingerId = -1;
    private readonly ListenerList m_onClick = new();
    private readonly ListenerList m_onDown = new();
    private readonly ListenerList m_onUp = new();
    private readonly List<Collider2D> _found = [];

    public ListenerList onClick => m_onClick;
    public ListenerList onDown => m_onDown;
    public ListenerList onUp => m_onUp;

    protected override void OnFirstFrame() => m_col = SceneObject.GetComponent<Collider2D>();

    protected override void OnUpdate()
    {
        if (m_col is null || !m_col.IsActiveAndEnabled) return;
        var input = InputSystem.For(Engine);
        if (!supportMultiTouch || (m_fingerId < 0 && input.TouchCount == 0)) SinglePointer(input);
        else MultiTouch(input);
    }

    private float Now => (float)Engine.Time.RealTime;

    private Vector2 WorldPoint(Vector2 screen)
    {
        var cam = GraphicsSystem.Of(Engine).MainCamera;
        var w = cam is null ? new Vector3(screen, 0) : cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    private void SinglePointer(InputSystem input)
    {
        var physics = Physics2DWorld.For(Engine);
        if (input.PointerWentDown && (!checkOnUGUI || !InputUtil.CheckMouseOnUI(Engine)))
        {
            physics.OverlapPointAll(WorldPoint(input.PointerPosition), _found, layerMask);
            var count = _found.Count;
            var first = count > 0 ? _found[0] : null;
            _found.Clear();
            // One line per press and collider: a developer's aid, too many for a player's log.
            if (Lumen.Application.For(Engine).DebugOutput) Log.Info("SpriteTouch Col.Length" + count);
            if (!supportCheckMultiCol && count > 1) return;
            if (first == m_col)
            {
                m_isDown = true;
                m_touchTimeDelta = Now;
                m_onDown.Invoke();
            }
        }
        if (m_isDown && input.PointerWentUp)
        {
            if (Now - m_touchTimeDelta < SingleClickSeconds && physics.OverlapPoint(WorldPoint(input.PointerPosition), layerMask) == m_col)
                m_onClick.Invoke();
            m_isDown = false;
            m_onUp.Invoke();
        }
    }

    private void MultiTouch(InputSystem input)
    {
        var physics = Physics2DWorld.For(Engine);
        // A finger that begins on the collider is tracked from now on, even when another one was.
        foreach (var touch in input.Touches)
        {
            if (touch.Phase != TouchPhase.Began) continue;
            if (checkOnUGUI && InputUtil.CheckMouseOnUI(Engine)) continue;
            if (physics.OverlapPoint(WorldPoint(touch.Position)) != m_col) continue;
            m_fingerId = touch.FingerId;
            m_touchTimeDelta = Now;
            m_onDown.Invoke();
            break;
        }
        if (m_fingerId < 0) return;
        foreach (var touch in input.Touches)
        {
            if (!touch.IsEnding) continue;
            var hit = physics.OverlapPoint(WorldPoint(touch.Position));
            if (touch.FingerId != m_fingerId) continue;
            m_fingerId = -1;
            if (hit == m_col && Now - m_touchTimeDelta < MultiClickSeconds) m_onClick.Invoke();
            m_onUp.Invoke();
        }
    }
}
