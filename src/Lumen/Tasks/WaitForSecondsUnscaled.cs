namespace Lumen;

/// <summary>Yield this from a frame task to wait the given seconds of unscaled engine time (time scale ignored; a negative wait is no wait).</summary>
public sealed class WaitForSecondsUnscaled
{
    public WaitForSecondsUnscaled(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait needs a number of seconds");
        Seconds = Math.Max(0f, seconds);
    }

    public float Seconds { get; }
}
