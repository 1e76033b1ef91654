namespace Lumen;

/// <summary>
/// A sound: decoded whole into interleaved float samples, or kept as its encoded bytes and streamed by the
/// device while it plays. Either way the length is known from the start.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, int channels, int sampleRate, long frames, float[]? samples, byte[]? encoded, AudioFormat format)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frames;
        Samples = samples;
        EncodedBytes = encoded;
        Format = format;
        AssetCensus.Current?.Add(this);
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;

    /// <summary>Interleaved samples in −1..1, or null for a streamed clip.</summary>
    public float[]? Samples { get; }

    /// <summary>The encoded file of a streamed clip (null when decoded whole).</summary>
    public byte[]? EncodedBytes { get; }

    public AudioFormat Format { get; }

    public bool IsStreamed => Samples is null;

    /// <summary>The backend's object for this clip (null while there is none).</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>
    /// Reads WAV, OGG Vorbis or MP3 bytes (recognised by their content). Decoded whole unless
    /// <paramref name="streamed"/>, in which case only the length is worked out now.
    /// Throws <see cref="InvalidDataException"/> for anything else or for corrupt data.
    /// </summary>
    public static AudioClip FromBytes(byte[] bytes, string name = "", bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var format = AudioDecoder.Detect(bytes);
        if (format == AudioFormat.Unknown) throw new InvalidDataException($"audio '{name}' is not WAV, OGG or MP3");
        if (streamed)
        {
            var (channels, rate, frames) = AudioDecoder.Probe(bytes, format);
            return new AudioClip(name, channels, rate, frames, null, (byte[])bytes.Clone(), format);
        }
        var (ch, sr, samples) = AudioDecoder.Decode(bytes, format);
        return new AudioClip(name, ch, sr, samples.Length / ch, samples, null, format);
    }

    /// <summary>A clip from interleaved float samples.</summary>
    public static AudioClip Create(string name, int channels, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1..8 channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name, channels, sampleRate, samples.Length / channels, (float[])samples.Clone(), null, AudioFormat.Unknown);
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###}s {Channels}ch {SampleRate}Hz{(IsStreamed ? " streamed" : "")}";
}
