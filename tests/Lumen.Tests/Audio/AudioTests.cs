/*
 * Tests clip decoding and the playback clock of AudioPlayer and AudioSystem. Wav builds audio
 * files in memory, and Player attaches a component to a scene object of the test's own engine.
 * Playback time moves when the engine is stepped, so the tests advance it by exact amounts and
 * compare positions without waiting in real time. The engine is new for each test case and is
 * disposed afterwards.
 */
using System.Buffers.Binary;

namespace Lumen.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A mono 16-bit PCM WAV file of the given length.</summary>
    internal static byte[] Wav(double seconds, int rate = 8000, int channels = 1, int bits = 16)
    {
        // For example, 0.5 s at 22050 Hz gives 11025 frames, and with two 16-bit channels 44100
        // data bytes after the 44-byte header.
        var frames = (int)(seconds * rate);
        var dataLen = frames * channels * bits / 8;
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        // The RIFF size field excludes the first eight bytes, so it is the 44-byte header less 8,
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format code 1 marks uncompressed PCM, which fits the 16-byte format chunk declared just
        // before.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        // Only 16-bit files get a sine wave. For other depths the data stays zero, which is enough
        // for tests that look at length and layout.
        for (var i = 0; i < frames * channels && bits == 16; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(Math.Sin(i * 0.1) * 16000));
        return b;
    }

    private AudioPlayer Player(AudioClip clip)
    {
        // The scene object must belong to _engine, because stepping that engine is what advances
        // the player.
        var p = new SceneObject("player", engine: _engine).AddComponent<AudioPlayer>();
        p.Clip = clip;
        return p;
    }

    [Theory]
    [InlineData(1.0, 8000, 1, 16)]
    [InlineData(0.5, 22050, 2, 16)]
    [InlineData(0.25, 8000, 1, 8)]
    [InlineData(0.25, 8000, 2, 24)]
    public void WavClipsDecodeWithTheirLength(double seconds, int rate, int channels, int bits)
    {
        var clip = AudioClip.FromBytes(Wav(seconds, rate, channels, bits), "beep");
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.False(clip.IsStreamed);
        // Samples are interleaved, so the array holds one value per channel for each frame.
        Assert.Equal(clip.FrameCount * channels, clip.Samples!.Length);

        var streamed = AudioClip.FromBytes(Wav(seconds, rate, channels, bits), "beep", streamed: true);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(seconds, streamed.Length, 3);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not WAV, OGG or MP3")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no valid format")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 }, "corrupt")]
    public void BadAudioGivesClearErrors(byte[] bytes, string message)
    {
        // The cases fail at different depths: an unknown signature, a WAV header with no format
        // chunk, and an Ogg signature with nothing decodable behind it.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, "x"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void OneSecondClipStopsAfterOneSecondOfEngineTime()
    {
        var p = Player(AudioClip.FromBytes(Wav(1.0), "one"));
        _engine.Step(1f / 60);
        p.Play();
        Assert.True(p.IsPlaying);

        // After 59 steps of 1/60 s the clip is still short of its end. The sixtieth reaches 1.0 s,
        // which stops the player and rewinds it to 0.
        _engine.StepFrames(59);
        Assert.True(p.IsPlaying);
        Assert.Equal(59 / 60.0, p.Time, 3);

        _engine.Step(1f / 60);
        Assert.False(p.IsPlaying);
        Assert.Equal(AudioPlayerState.Stopped, p.State);
        Assert.Equal(0, p.Time);
    }

    [Fact]
    public void PauseHoldsTimeLoopWrapsAndStopRewinds()
    {
        var p = Player(AudioClip.FromBytes(Wav(1.0), "one"));
        p.Play();
        _engine.StepSeconds(0.5);
        p.Pause();
        _engine.StepSeconds(3);
        Assert.True(p.IsPaused);
        Assert.Equal(0.5, p.Time, 2);
        p.Resume();
        p.Loop = true;
        // Playback resumes at 0.5 s, and 0.75 s more makes 1.25, which wraps to 0.25 in the
        // one-second clip.
        _engine.StepSeconds(0.75);
        Assert.True(p.IsPlaying);
        Assert.Equal(0.25, p.Time, 2);
        p.Stop();
        Assert.Equal(0, p.Time);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void GlobalPauseHoldsEveryPlayerAndTimeScaleDoesNot()
    {
        var audio = AudioSystem.Of(_engine);
        var a = Player(AudioClip.FromBytes(Wav(1.0), "a"));
        var b = Player(AudioClip.FromBytes(Wav(1.0), "b"));
        a.Play();
        b.Play();
        _engine.StepSeconds(0.25);
        // A global pause freezes the positions but leaves IsPlaying true, so the players carry on
        // from 0.25 s once it is lifted.
        audio.Paused = true;
        _engine.StepSeconds(2);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(0.25, a.Time, 2);
        audio.Paused = false;
        _engine.Time.TimeScale = 0;            // audio runs on unscaled time
        _engine.StepSeconds(0.5);
        Assert.Equal(0.75, b.Time, 2);
        // 0.75 + 0.3 passes the one-second end, so both players finish and the playing count falls
        // to zero.
        _engine.StepSeconds(0.3);
        Assert.False(a.IsPlaying);
        Assert.Equal(0, audio.PlayingCount);
    }

    [Fact]
    public void DisablingOrDestroyingStopsAndMasterVolumeIsClamped()
    {
        var audio = AudioSystem.Of(_engine);
        audio.MasterVolume = 3;
        Assert.Equal(1, audio.MasterVolume);
        audio.MasterVolume = -1;
        Assert.Equal(0, audio.MasterVolume);

        var p = Player(AudioClip.FromBytes(Wav(1.0), "a"));
        p.Play();
        // Disabling takes effect at once, without a step, and playback is started again explicitly
        // after enabling.
        p.Enabled = false;
        Assert.False(p.IsPlaying);
        p.Enabled = true;
        p.Play();
        p.SceneObject.Destroy();
        // Destruction is checked only after one step, so the test does not demand that it act
        // immediately.
        _engine.Step(1f / 60);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, audio.PlayingCount);
    }

    [Fact]
    public void PlayWithoutClipWarnsAndDoesNothing()
    {
        var p = new SceneObject("empty", engine: _engine).AddComponent<AudioPlayer>();
        // Clip was never assigned, so Play must return without throwing and leave the player
        // stopped.
        p.Play();
        Assert.False(p.IsPlaying);
    }
}
