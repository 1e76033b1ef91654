namespace Lumen;

/// <summary>A clock that moves only when told to. The engine advances it by each frame's delta in <see cref="Engine.Step(float)"/>.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        Seconds += seconds;
    }
}
