namespace Lumen;

/// <summary>Implemented by components that want to hear when a 3D collider enters, stays in or leaves a trigger (both sides are told).</summary>
public interface ITriggerReceiver3D
{
    void OnTriggerEnter(Collider3D other);

    void OnTriggerStay(Collider3D other);

    void OnTriggerExit(Collider3D other);
}
