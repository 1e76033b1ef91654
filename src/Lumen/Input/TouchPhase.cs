namespace Lumen;

/// <summary>Where a finger is in its life: it began this frame, moved, stayed still, lifted, or the system cancelled it.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
