namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the dragging pointer is released.</summary>
public interface IDragEndReceiver
{
    void OnEndDrag(PointerEvent pointer);
}
