namespace Lumen;

/// <summary>Implemented by components that want to hear about solid 3D contacts of the colliders on their object (or of their body).</summary>
public interface ICollisionReceiver3D
{
    void OnCollisionEnter(Collision3D collision);

    void OnCollisionStay(Collision3D collision);

    void OnCollisionExit(Collision3D collision);
}
