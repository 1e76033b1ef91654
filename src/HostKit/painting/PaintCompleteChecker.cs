using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// Measures how much of a picture a <see cref="RenderTexturePainter"/> on the same object has covered, without reading
/// the painting back: it keeps the check points of a <see cref="ScribbleCheckData"/> (local units) and removes those the
/// finger passes near. Scripts feed it the same pointer samples as the painter and poll <see cref="Progress"/>; the
/// threshold at which a picture counts as finished is theirs.
/// </summary>
public sealed class PaintCompleteChecker : Behaviour
{
    public ScribbleCheckData? checkData;

    /// <summary>True: work on a copy of the data's points, so <see cref="Reset"/> restores them all. False: cover the asset's own list.</summary>
    public bool canResetData;

    private RenderTexturePainter? m_painter;
    private readonly CheckerState _state = new(0.75f);

    public RenderTexturePainter? painter => m_painter;

    /// <summary>Fraction of the check points covered (0 with no points to count).</summary>
    public float Progress => _state.Progress;

    internal CheckerState State => _state;

    protected override void OnFirstFrame()
    {
        m_painter = GetComponent<RenderTexturePainter>();
        Reset();
    }

    /// <summary>Starts counting afresh from the check data, with the painter's current pen size.</summary>
    public void Reset()
    {
        m_painter ??= GetComponent<RenderTexturePainter>();
        if (checkData is not null) _state.Reset(checkData.checkPoints ??= [], canResetData);
        if (m_painter is { penTex: { } pen } p)
            _state.SetPen(pen, p.brushScale);
    }

    /// <summary>New check data from a picture's opaque area: alpha above <paramref name="minAlpha"/>, on a grid of a quarter of the pen.</summary>
    public void SetDataByTexture(Texture2D texture, Texture penTexture, float brushScale, byte minAlpha)
    {
        ArgumentNullException.ThrowIfNull(penTexture);
        checkData = ScribbleCheckData.FromPicture(texture, penTexture.Width, penTexture.Height, brushScale, minAlpha);
        Reset();
    }

    /// <summary>A tap: removes the points within reach (with <paramref name="isReverse"/>, gives tapped points back).</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _state.Tap(CheckerState.ToLocal(this, screenPos, camera), isReverse);

    /// <summary>Whether a tap there would remove (or give back) at least one point; changes nothing.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _state.WouldChange(CheckerState.ToLocal(this, screenPos, camera), isReverse);

    /// <summary>One stroke sample: removes the points along the segment from the previous sample.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        var p = CheckerState.ToLocal(this, screenPos, camera);
        if (float.IsNaN(p.X)) return;
        _state.Drawing(p);
    }

    public void EndDraw() => _state.IsDown = false;
}
