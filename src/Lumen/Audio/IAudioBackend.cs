namespace Lumen;

/// <summary>
/// A sound device. The engine keeps the play state of every player in engine time and tells the device
/// what to start, pause, resume and stop; a device without output (see <see cref="NullAudioBackend"/>)
/// therefore behaves exactly like a real one from the engine's side.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound is actually heard.</summary>
    bool IsDeviceReady { get; }

    /// <summary>Starts a voice of a clip at a time offset; returns the device's voice object (null when it cannot play).</summary>
    object? Start(AudioClip clip, double fromSeconds, float volume, bool loop);

    void Stop(object voice);

    void Pause(object voice);

    void Resume(object voice);

    void SetVolume(object voice, float volume);

    void SetLoop(object voice, bool loop);

    void SetMasterVolume(float volume);

    /// <summary>Called once per frame (streamed voices refill their buffers here).</summary>
    void Update();

    /// <summary>Frees what the device holds for a clip.</summary>
    void UnloadClip(AudioClip clip);
}
