namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the pointer is pressed on the object (the nearest object up the hierarchy that has a receiver takes it).</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent pointer);
}
