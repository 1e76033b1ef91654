namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the pointer comes over the object or one of its descendants.</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEvent pointer);
}
