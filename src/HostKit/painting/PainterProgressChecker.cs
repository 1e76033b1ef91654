using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// The progress checker of a <see cref="Painter"/>: as <see cref="PaintCompleteChecker"/>, with
/// <see cref="PainterCheckData"/> in pixels of the painter's local space and a stroke radius of 100 × the smaller
/// side of the lerp size (taps keep 0.75 × that side).
/// </summary>
public sealed class PainterProgressChecker : Behaviour
{
    public PainterCheckData? checkData;

    /// <summary>True: work on a copy of the data's points, so <see cref="Reset"/> restores them all. False: cover the asset's own list.</summary>
    public bool canResetData = true;

    private Painter? m_painter;
    private readonly CheckerState _state = new(100f);

    public Painter? painter => m_painter;

    /// <summary>Fraction of the check points covered (0 with no points to count).</summary>
    public float Progress => _state.Progress;

    internal CheckerState State => _state;

    protected override void OnFirstFrame()
    {
        m_painter = GetComponent<Painter>();
        Reset();
    }

    /// <summary>Starts counting afresh from the check data, with the painter's current pen size.</summary>
    public void Reset()
    {
        m_painter ??= GetComponent<Painter>();
        if (checkData is not null) _state.Reset(checkData.checkPoints ??= [], canResetData);
        if (m_painter is { penMat.MainTexture: { } pen } p)
            _state.SetPen(pen, p.brushScale);
    }

    /// <summary>New check data from a picture's opaque area, in pixels: alpha above <paramref name="minAlpha"/>, on a grid of a quarter of the pen.</summary>
    public void SetDataByTexture(Texture2D texture, Texture penTexture, float brushScale, byte minAlpha)
    {
        ArgumentNullException.ThrowIfNull(penTexture);
        checkData = PainterCheckData.FromPicture(texture, penTexture.Width, penTexture.Height, brushScale, minAlpha);
        Reset();
    }

    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _state.Tap(CheckerState.ToLocal(this, screenPos, camera), isReverse);

    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _state.WouldChange(CheckerState.ToLocal(this, screenPos, camera), isReverse);

    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        var p = CheckerState.ToLocal(this, screenPos, camera);
        if (float.IsNaN(p.X)) return;
        _state.Drawing(p);
    }

    public void EndDraw() => _state.IsDown = false;
}
