namespace Lumen;

/// <summary>
/// Implemented by components that want to hear when a 2D collider enters, stays in or leaves a trigger: both
/// sides of the pair are told, each with the other collider. Calls come after the physics step.
/// </summary>
public interface ITriggerReceiver2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
