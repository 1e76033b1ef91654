namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the pointer that was pressed on the object is released (wherever it is then).</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent pointer);
}
