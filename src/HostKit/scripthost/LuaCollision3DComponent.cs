using Lumen;

namespace HostKit.ScriptHost;

/// <summary>A script component that also hears the 3D contacts and triggers of its object.</summary>
/// <remarks>The engine layer has no 3D joints yet, so nothing calls <see cref="OnJointBreak"/> but scripts and host code.</remarks>
public sealed class LuaCollision3DComponent : LuaComponent, ICollisionReceiver3D, ITriggerReceiver3D
{
    public void OnCollisionEnter(Collision3D collision) => Forward("OnCollisionEnter", collision);

    public void OnCollisionExit(Collision3D collision) => Forward("OnCollisionExit", collision);

    public void OnCollisionStay(Collision3D collision) => Forward("OnCollisionStay", collision);

    public void OnTriggerEnter(Collider3D other) => Forward("OnTriggerEnter", other);

    public void OnTriggerStay(Collider3D other) => Forward("OnTriggerStay", other);

    public void OnTriggerExit(Collider3D other) => Forward("OnTriggerExit", other);

    /// <summary>A 3D joint on the object broke with this force.</summary>
    public void OnJointBreak(float breakForce) => Forward("OnJointBreak", breakForce);
}
