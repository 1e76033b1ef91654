/*
 * Relays each 2D physics callback to the script function of the same name through the inherited
 * Forward, which does nothing when the instance, the host or that function is missing.
 */
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>A script component that also hears the 2D contacts, triggers and joint breaks of its object.</summary>
public sealed class LuaCollision2DComponent : LuaComponent, ICollisionReceiver2D, ITriggerReceiver2D, IJointBreakReceiver2D
{
    public void OnCollisionEnter2D(Collision2D collision) => Forward("OnCollisionEnter2D", collision);

    public void OnCollisionExit2D(Collision2D collision) => Forward("OnCollisionExit2D", collision);

    public void OnCollisionStay2D(Collision2D collision) => Forward("OnCollisionStay2D", collision);

    public void OnTriggerEnter2D(Collider2D other) => Forward("OnTriggerEnter2D", other);

    public void OnTriggerStay2D(Collider2D other) => Forward("OnTriggerStay2D", other);

    public void OnTriggerExit2D(Collider2D other) => Forward("OnTriggerExit2D", other);

    /// <summary>
    /// The string must match the script's function name exactly: a mismatch drops the event without
    /// a warning.
    /// </summary>
    public void OnJointBreak2D(Joint2D joint) => Forward("OnJointBreak2D", joint);
}
