using Lumen;

namespace HostKit.ScriptHost;

/// <summary>A script component that also hears drags that start on its UI element.</summary>
public sealed class LuaUGUIDragerComponent : LuaComponent, IDragBeginReceiver, IDragReceiver, IDragEndReceiver
{
    public void OnBeginDrag(PointerEvent eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(PointerEvent eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(PointerEvent eventData) => Forward("OnEndDrag", eventData);
}
