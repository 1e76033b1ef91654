namespace Lumen;

/// <summary>Yield this from a frame task to wait the given seconds of scaled engine time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
