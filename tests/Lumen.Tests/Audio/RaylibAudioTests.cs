/*
 * Runs the same playback on a real audio device if one opens and on a null backend otherwise, and
 * expects identical engine state either way.
 */
using Lumen.Raylib;

namespace Lumen.Tests.Audio;

/// <summary>
/// xUnit runs classes of one collection one after another, so this never overlaps with others in
/// it.
/// </summary>
[Collection(Window.WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    [Fact]
    public void EngineStateIsTheSameWithOrWithoutARealDevice()
    {
        using var engine = new Engine();
        var device = RaylibAudioBackend.TryOpen();
        var audio = AudioSystem.Install(engine, (IAudioBackend?)device ?? new NullAudioBackend());
        Assert.Equal(device is not null, audio.Backend.IsDeviceReady);

        var player = new SceneObject("p", engine: engine).AddComponent<AudioPlayer>();
        player.Clip = AudioClip.FromBytes(AudioTests.Wav(0.5, 22050, 2), "half");
        var streamed = new SceneObject("s", engine: engine).AddComponent<AudioPlayer>();
        streamed.Clip = AudioClip.FromBytes(AudioTests.Wav(0.5, 22050, 2), "half-streamed", streamed: true);
        player.Play();
        streamed.Play();
        // Seeking to 0.25 leaves a quarter second, so this player ends by 0.3 s while the other
        // lasts until 0.5 s.
        streamed.Time = 0.25;
        audio.MasterVolume = 0.5f;

        engine.StepSeconds(0.2);
        Assert.True(player.IsPlaying);
        engine.StepSeconds(0.1);
        Assert.False(streamed.IsPlaying);            // started at 0.25 of 0.5 s
        engine.StepSeconds(0.25);
        Assert.False(player.IsPlaying);
        audio.Dispose();
        device?.Dispose();
    }
}
