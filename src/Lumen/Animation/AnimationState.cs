namespace Lumen;

/// <summary>The playback of one clip on an <see cref="AnimationPlayer"/>: time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    private float _time;
    private float _speed = 1f;

    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    /// <summary>Seconds since the clip's start.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a time is zero or more seconds");
            // Set by hand, the next step starts at this time: events exactly here are due.
            FromHere = true;
        }
    }

    public float NormalizedTime => Length > 0 ? _time / Length : 0f;

    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a speed is zero or more");
    }

    public bool IsPlaying { get; internal set; }

    /// <summary>Events at the current time are still due (set by play from a rewound state, rewind and time set).</summary>
    internal bool FromHere { get; set; } = true;

    /// <summary>Back to the start.</summary>
    public void Rewind() => Time = 0;

    internal void Advance(float time) => _time = time;
}
