using System.Collections;
using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Gives a world layer the scale of a UI canvas, so world sprites and UI share one size on every screen: when it
/// starts, and again after the end of the first frame (when everything of the first frame has run), the local
/// scale becomes the canvas's local scale × 100 (100 pixels per world unit).
/// </summary>
public sealed class Native2DLayerScaler : Behaviour
{
    private const float PixelsPerUnit = 100f;

    public UICanvas? referenceCanvas;

    protected override void OnFirstFrame() => StartTask(ScaleToCanvas());

    private IEnumerator ScaleToCanvas()
    {
        Apply();
        yield return WaitForEndOfFrame.Instance;
        Apply();
    }

    private void Apply()
    {
        if (referenceCanvas is null || referenceCanvas.IsDestroyed) return;
        // Canvases are laid out for the screen lazily (before drawing and pointer queries); lay them out now so the
        // scale read here is the one for this screen.
        UISystem.For(Engine).Refresh();
        Transform.LocalScale = referenceCanvas.Transform.LocalScale * PixelsPerUnit;
    }
}
