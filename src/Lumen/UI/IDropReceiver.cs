namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when a drag ends over the object (the nearest receiver up from the object under the pointer).</summary>
public interface IDropReceiver
{
    void OnDrop(PointerEvent pointer);
}
