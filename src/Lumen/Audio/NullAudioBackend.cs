namespace Lumen;

/// <summary>A device that plays nothing; the engine's play state goes on as with a real one.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsDeviceReady => false;

    public int StartCount { get; private set; }

    public object? Start(AudioClip clip, double fromSeconds, float volume, bool loop)
    {
        StartCount++;
        return new object();
    }

    public void Stop(object voice) { }

    public void Pause(object voice) { }

    public void Resume(object voice) { }

    public void SetVolume(object voice, float volume) { }

    public void SetLoop(object voice, bool loop) { }

    public void SetMasterVolume(float volume) { }

    public void Update() { }

    public void UnloadClip(AudioClip clip) { }

    public void Dispose() { }
}
