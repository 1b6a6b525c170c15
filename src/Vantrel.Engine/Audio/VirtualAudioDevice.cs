namespace Vantrel.Engine.Audio;

/// <summary>
/// A device that plays into nothing: positions move with the world's real (unscaled) time, so a clip
/// stops playing when it has played out, exactly as it would be heard. Optionally it renders the mix
/// into memory, so tests can look at what would have come out. Serves one world.
/// </summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    private readonly List<float> _captured = [];
    private float[] _scratch = [];
    private long _framesDone;
    private GameClock? _clock;

    public VirtualAudioDevice(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        Mixer = new AudioMixer(sampleRate);
        // A sound started during a frame begins at that frame's time, not at the last update.
        Mixer.StartDelay = () => _clock is null ? 0 : (int)Math.Max(0, FramesAt(_clock) - _framesDone);
    }

    public AudioMixer Mixer { get; }

    public bool IsAudible => false;

    public int SampleRate => Mixer.SampleRate;

    /// <summary>Keep the rendered mix (interleaved stereo) in <see cref="CapturedFrames"/>; off by default.</summary>
    public bool Capture { get; set; }

    /// <summary>Frames of the mix kept while <see cref="Capture"/> was on.</summary>
    public int CapturedFrames => _captured.Count / 2;

    public IAudioVoice CreateVoice() => Mixer.CreateVoice();

    public void Update(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        long target = FramesAt(clock);
        if (_clock is null)
        {
            // Time before the first update was not heard by anyone.
            _clock = clock;
            _framesDone = target;
        }

        int frames = (int)Math.Min(int.MaxValue / 2, target - _framesDone);
        _framesDone = target;
        if (frames <= 0)
        {
            return;
        }

        if (!Capture)
        {
            Mixer.Advance(frames);
            return;
        }

        if (_scratch.Length < frames * 2)
        {
            _scratch = new float[frames * 2];
        }

        Span<float> block = _scratch.AsSpan(0, frames * 2);
        Mixer.Render(block);
        for (int i = 0; i < block.Length; i++)
        {
            _captured.Add(block[i]);
        }
    }

    private long FramesAt(GameClock clock) => (long)Math.Round(clock.RealTime * SampleRate);

    /// <summary>The captured mix folded to mono (the mean of both channels).</summary>
    public float[] CapturedMono()
    {
        var mono = new float[CapturedFrames];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (_captured[2 * i] + _captured[(2 * i) + 1]);
        }

        return mono;
    }

    /// <summary>One channel of the captured mix: 0 left, 1 right.</summary>
    public float[] CapturedChannel(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 1);
        var samples = new float[CapturedFrames];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = _captured[(2 * i) + channel];
        }

        return samples;
    }

    public void ClearCapture() => _captured.Clear();
}
