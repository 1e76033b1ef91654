/*
 * Keeps one clip's play state and position in step with a device voice. Play and a seek while
 * playing go through Restart, which replaces the voice at the current position; Play also
 * registers the player with AudioSystem, whose ticks call Advance until Stop untracks it. The
 * position is the sum of frame times and is not read from the device, so a player whose voice is
 * null still runs silently to its end.
 */
namespace Lumen;

/// <summary>
/// Plays one clip at a time: play, pause, resume, stop, loop, volume and the play position in seconds.
/// The state is kept in engine time (see <see cref="AudioSystem"/>); the device follows it.
/// Disabling or destroying the player stops it.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1;
    private double _time;
    private object? _voice;
    /// <summary>
    /// Frame of the last start or resume; Advance ignores ticks up to it, so time counts from the
    /// next frame.
    /// </summary>
    private long _startFrame = -1;
    /// <summary>
    /// Set by a seek while paused: the held voice is still at the old position, so Resume must
    /// replace it.
    /// </summary>
    private bool _seekPending;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) Device.SetLoop(_voice, value);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN and infinities become full volume.
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            if (_voice is not null) Device.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Starts playing when the player is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public AudioPlayerState State { get; private set; }

    /// <summary>True while playing (also during the global pause, which only holds the time).</summary>
    public bool IsPlaying => State == AudioPlayerState.Playing;

    public bool IsPaused => State == AudioPlayerState.Paused;

    /// <summary>Play position in seconds; setting it moves a playing voice there.</summary>
    public double Time
    {
        get => _time;
        set
        {
            var len = _clip?.Length ?? 0;
            _time = Math.Clamp(value, 0, len);
            if (State == AudioPlayerState.Playing) Restart();
            else if (State == AudioPlayerState.Paused) _seekPending = true;
        }
    }

    private AudioSystem Audio => AudioSystem.Of(Engine);

    private IAudioBackend Device => Audio.Backend;

    /// <summary>Plays the clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip is null) { Log.Warning($"[AudioPlayer] '{Name}' has no clip to play"); return; }
        if (!IsAlive) return;
        _time = 0;
        State = AudioPlayerState.Playing;
        Restart();
        Audio.Track(this);
    }

    public void Pause()
    {
        if (State != AudioPlayerState.Playing) return;
        State = AudioPlayerState.Paused;
        if (_voice is not null) Device.Pause(_voice);
    }

    public void Resume()
    {
        if (State != AudioPlayerState.Paused) return;
        State = AudioPlayerState.Playing;
        _startFrame = Engine.Time.FrameCount;
        if (_seekPending) { _seekPending = false; Restart(); return; }
        // During the global pause the voice stays silent; ApplyGlobalPause resumes it later
        // because State is already Playing.
        if (_voice is not null && !Audio.Paused) Device.Resume(_voice);
    }

    public void Stop()
    {
        if (State == AudioPlayerState.Stopped && _voice is null) return;
        State = AudioPlayerState.Stopped;
        _time = 0;
        _seekPending = false;
        StopVoice();
        if (IsAliveForAudio) Audio.Untrack(this);
    }

    internal void Advance(float dt, long frame)
    {
        if (State != AudioPlayerState.Playing || _clip is null) return;
        if (frame <= _startFrame) return;
        _time += dt;
        var len = _clip.Length;
        // The tolerance absorbs rounding in the summed frame times, so a clip does not run one
        // frame too long.
        if (_time + 1e-6 < len) return;
        if (_loop && len > 0)
        {
            // The overshoot carries over: 1.02 s in a 1 s clip becomes 0.02 s. The voice needs no
            // call here, as it got the loop flag from Start or SetLoop.
            _time %= len;
            return;
        }
        Stop();
    }

    /// <summary>
    /// Paused players are skipped, so lifting the global pause does not start them.
    /// </summary>
    internal void ApplyGlobalPause(bool paused)
    {
        if (State != AudioPlayerState.Playing || _voice is null) return;
        if (paused) Device.Pause(_voice);
        else Device.Resume(_voice);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>
    /// Looks the system up without creating it; the Audio property would create one if none exists,
    /// even during teardown.
    /// </summary>
    private bool IsAliveForAudio => Engine.FindService<AudioSystem>() is not null;

    private void Restart()
    {
        StopVoice();
        _startFrame = Engine.Time.FrameCount;
        try
        {
            _voice = Device.Start(_clip!, _time, _volume, _loop);
            if (_voice is not null && Audio.Paused) Device.Pause(_voice);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"AudioPlayer '{Name}' start");
            // State stays Playing, so time runs on and the clip ends on schedule without sound.
            _voice = null;
        }
    }

    private void StopVoice()
    {
        if (_voice is null) return;
        try { Device.Stop(_voice); }
        catch (Exception ex) { Log.Exception(ex, $"AudioPlayer '{Name}' stop"); }
        _voice = null;
    }
}
