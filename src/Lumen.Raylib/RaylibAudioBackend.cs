using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Lumen.Raylib;

/// <summary>
/// The sound device through raylib. Decoded clips play as sounds (one alias per voice, so a clip can
/// overlap itself); streamed clips play as music streams fed from a native copy of their bytes (raylib
/// keeps reading them while playing). Only made when a playback device opened: without one raylib accepts
/// every call and plays nothing, so <see cref="TryOpen"/> returns null and the engine keeps its null device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = [];
    private readonly List<AudioClip> _clips = [];
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the default playback device; null (and a warning) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Without a sound card, ALSA writes some thirty lines to stderr while the device is probed, and raylib two
        // warnings of its own: the one line below says it all, so both stay quiet while probing.
        var alsa = AlsaErrors.Silence();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                alsa.Restore();
                return new RaylibAudioBackend();
            }
            RL.CloseAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        Log.Warning("[Audio] no sound device: sound plays silently");
        return null;
    }

    /// <summary>The error handler of the ALSA library (Linux), which by default prints to stderr.</summary>
    private readonly struct AlsaErrors
    {
        private readonly nint _setHandler;

        private AlsaErrors(nint setHandler) => _setHandler = setHandler;

        /// <summary>Drops ALSA's error lines from now on; nothing where there is no ALSA library.</summary>
        public static AlsaErrors Silence()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return default;
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
            return new AlsaErrors(set);
        }

        /// <summary>Gives ALSA its default handler back (a null handler means the default).</summary>
        public void Restore()
        {
            if (_setHandler != 0) ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)_setHandler)(null);
        }

        // The handler is variadic in C; the fixed arguments come first in every Linux calling convention, and the rest is ignored.
        [UnmanagedCallersOnly]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }
    }

    public bool IsDeviceReady => !_disposed && RL.IsAudioDeviceReady();

    public object? Start(AudioClip clip, double fromSeconds, float volume, bool loop)
    {
        if (_disposed) return null;
        var v = clip.IsStreamed ? StartMusic(clip, fromSeconds, volume, loop) : StartSound(clip, fromSeconds, volume, loop);
        if (v is not null) _voices.Add(v);
        return v;
    }

    private Voice? StartSound(AudioClip clip, double from, float volume, bool loop)
    {
        var fromFrame = (long)Math.Clamp(from * clip.SampleRate, 0, clip.FrameCount);
        Raylib_cs.Sound sound;
        var owned = false;
        if (fromFrame == 0)
        {
            if (clip.BackendHandle is not BaseSound b)
            {
                b = new BaseSound { Sound = MakeSound(clip, 0) };
                clip.BackendHandle = b;
                _clips.Add(clip);
            }
            if (!RL.IsSoundValid(b.Sound)) return null;
            sound = RL.LoadSoundAlias(b.Sound);
        }
        else
        {
            // Sounds cannot seek: a start part-way plays a copy of the rest.
            sound = MakeSound(clip, fromFrame);
            owned = true;
        }
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
        return new Voice { Sound = sound, OwnsSound = owned, Loop = loop, Clip = clip };
    }

    private static Raylib_cs.Sound MakeSound(AudioClip clip, long fromFrame)
    {
        var samples = clip.Samples!;
        var offset = (int)(fromFrame * clip.Channels);
        var count = Math.Max(clip.Channels, samples.Length - offset);
        var bytes = (uint)(count * sizeof(float));
        var data = (float*)RL.MemAlloc(bytes);
        new Span<float>(data, count).Clear();
        samples.AsSpan(offset, Math.Min(count, samples.Length - offset)).CopyTo(new Span<float>(data, count));
        var wave = new Raylib_cs.Wave
        {
            SampleCount = (uint)(count / clip.Channels),   // frames, despite the name
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return sound;
    }

    private static Voice? StartMusic(AudioClip clip, double from, float volume, bool loop)
    {
        var bytes = clip.EncodedBytes!;
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(mem, bytes.Length));
        var ext = clip.Format switch { AudioFormat.Ogg => ".ogg"u8, AudioFormat.Mp3 => ".mp3"u8, _ => ".wav"u8 };
        Raylib_cs.Music music;
        var extZ = new byte[ext.Length + 1];
        ext.CopyTo(extZ);
        fixed (byte* e = extZ) music = RL.LoadMusicStreamFromMemory((sbyte*)e, mem, bytes.Length);
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(mem);
            Log.Warning($"[Audio] clip '{clip.Name}' could not be streamed");
            return null;
        }
        music.Looping = loop;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        if (from > 0) RL.SeekMusicStream(music, (float)from);
        return new Voice { Music = music, IsMusic = true, Memory = mem, Loop = loop, Clip = clip };
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || !_voices.Remove(v)) return;
        Free(v);
    }

    private static void Free(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Memory);
        }
        else
        {
            RL.StopSound(v.Sound);
            if (v.OwnsSound) RL.UnloadSound(v.Sound);
            else RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(object voice)
    {
        if (voice is not Voice v) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
    }

    public void Resume(object voice)
    {
        if (voice is not Voice v) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is not Voice v) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetLoop(object voice, bool loop)
    {
        if (voice is not Voice v) return;
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) RL.SetMasterVolume(volume);
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            if (v.Paused) continue;
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
            else if (v.Loop && !RL.IsSoundPlaying(v.Sound)) RL.PlaySound(v.Sound);
        }
    }

    public void UnloadClip(AudioClip clip)
    {
        if (clip.BackendHandle is not BaseSound b) return;
        foreach (var v in _voices.Where(v => v.Clip == clip && !v.IsMusic && !v.OwnsSound).ToArray()) Stop(v);
        RL.UnloadSound(b.Sound);
        clip.BackendHandle = null;
        _clips.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) Free(v);
        _voices.Clear();
        foreach (var c in _clips.ToArray()) UnloadClip(c);
        RL.CloseAudioDevice();
        _disposed = true;
    }

    private sealed class BaseSound
    {
        public Raylib_cs.Sound Sound;
    }

    private sealed class Voice
    {
        public Raylib_cs.Sound Sound;
        public Raylib_cs.Music Music;
        public bool IsMusic;
        public bool OwnsSound;
        public byte* Memory;
        public bool Loop;
        public bool Paused;
        public AudioClip Clip = null!;
    }
}
