using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// A script component that also hears pointer up, down, enter and click on its UI element. Pointer exit is not taken
/// from the event system: <see cref="OnPointerExit"/> forwards only when a script or an event binding calls it.
/// </summary>
public sealed class LuaUGUIComponent : LuaComponent, IPointerUpReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerClickReceiver
{
    public void OnPointerUp(PointerEvent eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(PointerEvent eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(PointerEvent eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerClick(PointerEvent eventData) => Forward("OnPointerClick", eventData);

    public void OnPointerExit(PointerEvent eventData) => Forward("OnPointerExit", eventData);
}
