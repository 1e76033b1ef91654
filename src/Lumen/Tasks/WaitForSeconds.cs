namespace Lumen;

/// <summary>Yield this from a frame task to wait the given seconds of scaled engine time (a negative wait is no wait).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        // NaN would never be reached: the task would hang without a word.
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait needs a number of seconds");
        Seconds = Math.Max(0f, seconds);
    }

    public float Seconds { get; }
}
