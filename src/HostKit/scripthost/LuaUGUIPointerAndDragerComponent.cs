using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// A script component that hears pointer up, down, enter and click and the drags of its UI element. As with
/// <see cref="LuaUGUIComponent"/>, <see cref="OnPointerExit"/> forwards only when called directly.
/// </summary>
public sealed class LuaUGUIPointerAndDragerComponent : LuaComponent,
    IPointerUpReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerClickReceiver,
    IDragBeginReceiver, IDragReceiver, IDragEndReceiver
{
    public void OnPointerUp(PointerEvent eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(PointerEvent eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(PointerEvent eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerClick(PointerEvent eventData) => Forward("OnPointerClick", eventData);

    public void OnPointerExit(PointerEvent eventData) => Forward("OnPointerExit", eventData);

    public void OnBeginDrag(PointerEvent eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(PointerEvent eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(PointerEvent eventData) => Forward("OnEndDrag", eventData);
}
