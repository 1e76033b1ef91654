namespace Lumen;

/// <summary>
/// The engine's clock values for the frame being run. Scaled time follows <see cref="TimeScale"/>;
/// unscaled time is the sum of raw frame deltas; real time comes from the engine's <see cref="IClock"/>.
/// </summary>
public sealed class FrameTime
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private int _targetFrameRate = -1;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since the previous frame (the fixed step length inside fixed steps).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double TimeSinceStart { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds of the engine's clock since the engine started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
    }

    /// <summary>Upper bound of scaled time one frame may feed into fixed steps, so a long stall does not cascade.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the most time a frame feeds into fixed steps must be positive");
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
    }

    /// <summary>Frames per second the app paces to; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value == -1 || value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "frames per second must be positive, or -1");
    }
}
