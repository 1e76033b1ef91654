namespace Lumen;

/// <summary>A UI event receiver, called by the current UI event system when the pointer leaves the object and all of its descendants.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent pointer);
}
