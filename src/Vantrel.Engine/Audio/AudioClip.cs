namespace Vantrel.Engine.Audio;

/// <summary>
/// A sound held in memory as PCM: interleaved float samples at full scale ±1. Clips are shared assets;
/// sources only refer to them.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    private AudioClip(string name, int frameCount, int sampleRate, int channels)
    {
        Name = name;
        Samples = [];
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        IsSilent = true;
    }

    /// <summary>
    /// A clip of the given length without samples, for runs that nobody hears: sources keep their timing
    /// from its length, and a mix that renders it hears silence.
    /// </summary>
    public static AudioClip Silent(string name, int frameCount, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        }

        return new AudioClip(name, frameCount, sampleRate, channels);
    }

    public string Name { get; }

    /// <summary>Interleaved samples; do not change them while the clip plays.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>A clip with a length and no samples (see <see cref="Silent"/>).</summary>
    public bool IsSilent { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
