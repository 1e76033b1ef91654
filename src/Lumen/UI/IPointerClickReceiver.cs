namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the pointer is pressed and released on the same object.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent pointer);
}
