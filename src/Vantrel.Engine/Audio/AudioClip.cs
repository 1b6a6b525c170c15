namespace Vantrel.Engine.Audio;

/// <summary>
/// A sound held in memory as PCM: interleaved float samples at full scale ±1. Clips are shared assets;
/// sources only refer to them. A <see cref="Deferred"/> clip is made on first need (its samples, its
/// length) or earlier by a worker; either way every reader sees the same finished clip.
/// </summary>
public sealed class AudioClip
{
    private float[] _samples;
    private int _frameCount;
    private int _channels;
    private bool _isSilent;
    private Func<AudioClip>? _make;
    private readonly object? _gate;
    private volatile bool _ready = true;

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
        _samples = samples;
        SampleRate = sampleRate;
        _channels = channels;
        _frameCount = samples.Length / channels;
    }

    private AudioClip(string name, int frameCount, int sampleRate, int channels)
    {
        Name = name;
        _samples = [];
        SampleRate = sampleRate;
        _channels = channels;
        _frameCount = frameCount;
        _isSilent = true;
    }

    private AudioClip(string name, int sampleRate, Func<AudioClip> make)
    {
        Name = name;
        _samples = [];
        SampleRate = sampleRate;
        _channels = 1;
        _make = make;
        _gate = new object();
        _ready = false;
    }

    /// <summary>
    /// A clip made by <paramref name="make"/> when first needed (or by <see cref="EnsureReady"/> on a
    /// worker before that). <paramref name="make"/> must give a clip of <paramref name="sampleRate"/>.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleRate, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new AudioClip(name, sampleRate, make);
    }

    /// <summary>Whether the samples and length are there (always, unless the clip is deferred and not made yet).</summary>
    public bool IsReady => _ready;

    /// <summary>Makes a deferred clip now, or waits for the thread making it; nothing for any other clip.</summary>
    public void EnsureReady()
    {
        if (_ready)
        {
            return;
        }

        lock (_gate!)
        {
            if (_ready)
            {
                return;
            }

            AudioClip made = _make!();
            if (made.SampleRate != SampleRate)
            {
                throw new InvalidOperationException($"{Name}: made at {made.SampleRate} Hz instead of {SampleRate} Hz");
            }

            made.EnsureReady();
            _samples = made._samples;
            _channels = made._channels;
            _frameCount = made._frameCount;
            _isSilent = made._isSilent;
            _make = null;
            _ready = true;
        }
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
    public float[] Samples
    {
        get
        {
            EnsureReady();
            return _samples;
        }
    }

    public int SampleRate { get; }

    public int Channels
    {
        get
        {
            EnsureReady();
            return _channels;
        }
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount
    {
        get
        {
            EnsureReady();
            return _frameCount;
        }
    }

    /// <summary>A clip with a length and no samples (see <see cref="Silent"/>).</summary>
    public bool IsSilent
    {
        get
        {
            EnsureReady();
            return _isSilent;
        }
    }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
