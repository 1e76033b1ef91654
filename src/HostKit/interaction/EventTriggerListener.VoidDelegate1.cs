using Lumen;

namespace HostKit.Interaction;

public partial class EventTriggerListener
{
    /// <summary>A UI pointer event of <paramref name="go"/>, the object the listener sits on.</summary>
    public delegate void VoidDelegate1(SceneObject go, PointerEvent eventData);
}
