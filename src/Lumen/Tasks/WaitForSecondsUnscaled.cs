namespace Lumen;

/// <summary>Yield this from a frame task to wait the given seconds of unscaled engine time (time scale ignored).</summary>
public sealed class WaitForSecondsUnscaled(float seconds)
{
    public float Seconds { get; } = seconds;
}
