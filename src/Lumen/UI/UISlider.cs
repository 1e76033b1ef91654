/*
 * Turns pointer positions and assigned numbers into one stored value and mirrors it in the anchors
 * of the fill and handle. Pointer events go through FollowPointer to NormalizedValue and on to
 * Set, which is the one place that writes _value. The range and rounding setters also end in Set,
 * so the stored value is re-fitted at once. Set refreshes the anchors through UpdateVisuals before
 * it runs any handler.
 */
using System.Numerics;

namespace Lumen;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle (its anchors
/// span the filled part of its parent) and an optional handle (anchored at the value). A pointer pressed or
/// dragged on the slider sets the value from its position along the fill's parent rectangle (or the slider's
/// own when there is no fill) while the slider is interactable. Setting the value clamps it (and rounds it with
/// <see cref="WholeNumbers"/>); <see cref="ValueChanged"/> is raised only when it really changed.
/// </summary>
public sealed class UISlider : Behaviour, IPointerDownReceiver, IDragBeginReceiver, IDragReceiver
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UISliderDirection _direction;
    private UIRect? _fill;
    private UIRect? _handle;

    public float MinValue
    {
        get => _min;
        // Re-fits the current value to the new range, so this can change the value and raise
        // ValueChanged. Give the range before the value: assigning 50 while the range is still
        // 0..1 stores 1.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range would divide zero by zero, so it reads as 0. A reversed range works too:
        // from 10 to 0, the value 8 gives (8 - 10) / (0 - 10) = 0.2.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UISliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public UIRect? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    public UIRect? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UICanvasGroup.AllowsInteraction(SceneObject);

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEvent pointer) => FollowPointer(pointer);

    public void OnBeginDrag(PointerEvent pointer) => FollowPointer(pointer);

    public void OnDrag(PointerEvent pointer) => FollowPointer(pointer);

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
        UpdateVisuals();
    }

    private void FollowPointer(PointerEvent pointer)
    {
        if (!IsInteractable || pointer.Button != PointerButton.Primary) return;
        // The fill's parent is measured because the fill itself resizes with the value, which
        // would shift the scale during a drag.
        var area = _fill?.Transform.Parent?.SceneObject.GetComponent<UIRect>() ?? SceneObject.GetComponent<UIRect>();
        if (area is null || !area.TryScreenToLocal(pointer.Position, out var local)) return;
        var r = area.Rect;
        // With XMin -50 and width 100, a local X of 25 gives 0.75 left to right and 0.25 right to
        // left.
        var t = _direction switch
        {
            UISliderDirection.LeftToRight => Fraction(local.X, r.XMin, r.Width),
            UISliderDirection.RightToLeft => 1f - Fraction(local.X, r.XMin, r.Width),
            UISliderDirection.BottomToTop => Fraction(local.Y, r.YMin, r.Height),
            _ => 1f - Fraction(local.Y, r.YMin, r.Height),
        };
        NormalizedValue = t;
    }

    private static float Fraction(float v, float start, float length) => length <= 0 ? 0f : Math.Clamp((v - start) / length, 0f, 1f);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) throw new ArgumentException("slider value must be a number", nameof(value));
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum,
        // and MinValue may be set above MaxValue.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since the range may have moved: 0.5 fills half of 0..1
        // but a quarter of 0..2.
        UpdateVisuals();
        if (!changed || !notify || ValueChanged is not { } handlers) return;
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run. They all receive v, even if an earlier handler sets the slider again.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<float>)h)(v); }
            catch (Exception ex) { Log.Exception(ex, $"UISlider.ValueChanged on '{(IsCreated ? Name : "?")}'"); }
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var (min, max) = _direction switch
        {
            UISliderDirection.LeftToRight => (Vector2.Zero, new Vector2(n, 1)),
            UISliderDirection.RightToLeft => (new Vector2(1 - n, 0), Vector2.One),
            UISliderDirection.BottomToTop => (Vector2.Zero, new Vector2(1, n)),
            _ => (new Vector2(0, 1 - n), Vector2.One),
        };
        if (_fill is not null && _fill.IsAlive)
        {
            if (_fill.AnchorMin != min) _fill.AnchorMin = min;
            if (_fill.AnchorMax != max) _fill.AnchorMax = max;
        }
        if (_handle is not null && _handle.IsAlive)
        {
            var horizontal = _direction is UISliderDirection.LeftToRight or UISliderDirection.RightToLeft;
            // Matches the moving edge of the fill: at n = 0.25 right to left, the fill spans 0.75
            // to 1 and the handle sits at 0.75.
            var at = _direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom ? 1 - n : n;
            var hmin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            var hmax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
            if (_handle.AnchorMin != hmin) _handle.AnchorMin = hmin;
            if (_handle.AnchorMax != hmax) _handle.AnchorMax = hmax;
        }
    }
}
