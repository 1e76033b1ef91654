namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when a pressed pointer moved past the drag threshold.</summary>
public interface IDragBeginReceiver
{
    void OnBeginDrag(PointerEvent pointer);
}
