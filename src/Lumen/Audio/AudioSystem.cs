namespace Lumen;

/// <summary>
/// The sound side of one engine: the device, the master volume, the global pause and the players that are
/// playing. Play time advances in unscaled engine time at the start of each frame (a player started during
/// a frame begins counting with the next one), so a one-second clip ends after one second of frames
/// whether or not a device is present. The global pause holds every player's time and silences the device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly List<AudioPlayer> _active = [];
    private float _masterVolume = 1;
    private bool _paused;

    private bool _ownsBackend;

    private AudioSystem(Engine engine, IAudioBackend backend, bool ownsBackend)
    {
        _engine = engine;
        Backend = backend;
        _ownsBackend = ownsBackend;
        engine.InputPoint += Tick;
    }

    public static AudioSystem Of(Engine engine) => engine.GetService(e => new AudioSystem(e, new NullAudioBackend(), ownsBackend: true));

    /// <summary>Installs a device for the engine (before players start; playing voices stay on the old one). The caller keeps owning it.</summary>
    public static AudioSystem Install(Engine engine, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var existing = engine.FindService<AudioSystem>();
        if (existing is not null)
        {
            existing.Backend = backend;
            existing._ownsBackend = false;
            backend.SetMasterVolume(existing._masterVolume);
            return existing;
        }
        var a = new AudioSystem(engine, backend, ownsBackend: false);
        engine.SetService(a);
        return a;
    }

    public IAudioBackend Backend { get; private set; }

    /// <summary>Volume of all sound output, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            Backend.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Pauses all game audio at once (players keep their state and resume where they were).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var p in _active.ToArray()) p.ApplyGlobalPause(value);
        }
    }

    public int PlayingCount => _active.Count(p => p.State == AudioPlayerState.Playing);

    internal void Track(AudioPlayer p)
    {
        if (!_active.Contains(p)) _active.Add(p);
    }

    internal void Untrack(AudioPlayer p) => _active.Remove(p);

    private void Tick()
    {
        var dt = _engine.Time.UnscaledDeltaTime;
        var frame = _engine.Time.FrameCount;
        if (!_paused)
        {
            for (var i = _active.Count - 1; i >= 0; i--)
            {
                if (i >= _active.Count) continue;
                _active[i].Advance(dt, frame);
            }
        }
        try { Backend.Update(); }
        catch (Exception ex) { Log.Exception(ex, "Audio device update"); }
    }

    public void Dispose()
    {
        _engine.InputPoint -= Tick;
        foreach (var p in _active.ToArray()) p.Stop();
        _active.Clear();
        if (_ownsBackend) Backend.Dispose();
    }
}
