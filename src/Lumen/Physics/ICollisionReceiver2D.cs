namespace Lumen;

/// <summary>
/// Implemented by components that want to hear about solid 2D contacts of the colliders on their object (or,
/// for the object that carries the body, of every collider of that body). Calls come after the physics step.
/// </summary>
public interface ICollisionReceiver2D
{
    void OnCollisionEnter2D(Collision2D collision);

    /// <summary>Once per physics step while the contact lasts, starting the step after enter.</summary>
    void OnCollisionStay2D(Collision2D collision);

    void OnCollisionExit2D(Collision2D collision);
}
