namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the dragging pointer moved.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerEvent pointer);
}
