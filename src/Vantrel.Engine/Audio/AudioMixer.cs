namespace Vantrel.Engine.Audio;

/// <summary>
/// Mixes voices into interleaved stereo float frames. Both devices use it: the desktop device renders
/// from the sound card's thread, the virtual device only advances positions with the game's clock.
/// Every change is short-ramped (about 6 ms) so starts, stops, pauses and volume changes never click;
/// a cut-off sound fades out beside the new one. Each voice has a place between the speakers
/// (<see cref="IAudioVoice.Pan"/>, constant power, a centred voice at unit gain on both). The sum passes a
/// soft limiter that never reaches full scale. Safe to call from two threads: one lock guards all state.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Gain change per output frame while ramping: 0 to full in 256 frames.</summary>
    public const float RampStep = 1f / 256f;

    /// <summary>Level above which the limiter starts to bend the sum.</summary>
    public const float LimiterKnee = 0.9f;

    private readonly Lock _gate = new();
    private readonly List<Voice> _voices = [];
    // Room for the fades of a busy moment (every voice cut at once), so that a cut never grows it.
    private readonly List<Tail> _tails = new(32);

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>
    /// Frames of the next rendered or advanced block that have already passed when a voice starts now;
    /// the voice begins that far into the block. Null: every start begins with the next block.
    /// </summary>
    public Func<int>? StartDelay { get; set; }

    /// <summary>Voices created and not disposed.</summary>
    public int VoiceCount
    {
        get
        {
            lock (_gate)
            {
                return _voices.Count;
            }
        }
    }

    /// <summary>Voices playing now.</summary>
    public int PlayingCount
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                for (int i = 0; i < _voices.Count; i++)
                {
                    n += _voices[i].State == VoiceState.Playing ? 1 : 0;
                }

                return n;
            }
        }
    }

    public IAudioVoice CreateVoice()
    {
        lock (_gate)
        {
            var v = new Voice(this);
            _voices.Add(v);
            return v;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        lock (_gate)
        {
            for (int i = 0; i < _voices.Count; i++)
            {
                Voice v = _voices[i];
                int skip = Math.Min(v.Skip, frames);
                v.Skip = 0;
                if (v.State == VoiceState.Playing)
                {
                    RenderVoice(v, stereo[(2 * skip)..], frames - skip);
                }
            }

            for (int i = _tails.Count - 1; i >= 0; i--)
            {
                Tail t = _tails[i];
                if (RenderTail(ref t, stereo, frames))
                {
                    _tails[i] = t;
                }
                else
                {
                    _tails.RemoveAt(i);
                }
            }
        }

        for (int i = 0; i < stereo.Length; i++)
        {
            stereo[i] = Limit(stereo[i]);
        }
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/> without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0)
        {
            return;
        }

        lock (_gate)
        {
            _tails.Clear();
            for (int i = 0; i < _voices.Count; i++)
            {
                Voice v = _voices[i];
                int skip = Math.Min(v.Skip, frames);
                v.Skip = 0;
                if (v.State != VoiceState.Playing)
                {
                    continue;
                }

                v.Gain = Target(v);
                AudioClip clip = v.ClipOrNull!;
                v.Pos += (frames - skip) * Step(clip);
                int length = clip.FrameCount;
                if (v.Pos >= length)
                {
                    if (v.LoopValue && length > 0)
                    {
                        v.Pos %= length;
                    }
                    else
                    {
                        v.State = VoiceState.Stopped;
                        v.Pos = 0;
                    }
                }
            }
        }
    }

    /// <summary>The soft limiter: unchanged up to the knee, then bent so it never reaches ±1.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee)
        {
            return x;
        }

        float bent = LimiterKnee + ((1f - LimiterKnee) * MathF.Tanh((a - LimiterKnee) / (1f - LimiterKnee)));
        return MathF.CopySign(MathF.Min(bent, 0.999f), x);
    }

    private double Step(AudioClip clip) => (double)clip.SampleRate / SampleRate;

    private static float Target(Voice v) => Math.Clamp(v.VolumeValue, 0f, 1f);

    /// <summary>
    /// Constant-power gains of the two speakers for a place from -1 (left) to 1 (right): the squares add
    /// up to 2, so a centred sound keeps unit gain on both and a moved one keeps its loudness.
    /// </summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        float p = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        float angle = (p + 1f) * (MathF.PI / 4f);
        left = MathF.Sqrt(2f) * MathF.Cos(angle);
        right = MathF.Sqrt(2f) * MathF.Sin(angle);
    }

    private void RenderVoice(Voice v, Span<float> stereo, int frames)
    {
        AudioClip clip = v.ClipOrNull!;
        double step = Step(clip);
        int length = clip.FrameCount;
        float target = Target(v);
        PanGains(v.PanValue, out float targetL, out float targetR);
        for (int f = 0; f < frames; f++)
        {
            if (length == 0)
            {
                v.State = VoiceState.Stopped;
                break;
            }

            v.Gain = v.Gain < target ? MathF.Min(target, v.Gain + RampStep) : MathF.Max(target, v.Gain - RampStep);
            v.PanL = Toward(v.PanL, targetL);
            v.PanR = Toward(v.PanR, targetR);
            Sample(clip, v.Pos, v.LoopValue, out float l, out float r);
            stereo[2 * f] += l * v.Gain * v.PanL;
            stereo[(2 * f) + 1] += r * v.Gain * v.PanR;
            v.Pos += step;
            if (v.Pos >= length)
            {
                if (v.LoopValue)
                {
                    v.Pos -= length;
                }
                else
                {
                    v.State = VoiceState.Stopped;
                    v.Pos = 0;
                    break;
                }
            }
        }
    }

    // A place that changes while the voice sounds glides there, as a volume change does.
    private static float Toward(float current, float target) =>
        current < target ? MathF.Min(target, current + RampStep) : MathF.Max(target, current - RampStep);

    private bool RenderTail(ref Tail t, Span<float> stereo, int frames)
    {
        int length = t.Clip.FrameCount;
        double step = Step(t.Clip);
        for (int f = 0; f < frames; f++)
        {
            if (t.Hold > 0)
            {
                t.Hold--;
            }
            else
            {
                t.Gain -= RampStep;
            }

            if (t.Gain <= 0f || length == 0)
            {
                return false;
            }

            Sample(t.Clip, t.Pos, t.Loop, out float l, out float r);
            stereo[2 * f] += l * t.Gain * t.PanL;
            stereo[(2 * f) + 1] += r * t.Gain * t.PanR;
            t.Pos += step;
            if (t.Pos >= length)
            {
                if (!t.Loop)
                {
                    return false;
                }

                t.Pos -= length;
            }
        }

        return true;
    }

    private static void Sample(AudioClip clip, double pos, bool loop, out float left, out float right)
    {
        float[] s = clip.Samples;
        if (clip.IsSilent)
        {
            left = right = 0f;
            return;
        }

        int length = clip.FrameCount;
        int i = (int)pos;
        float frac = (float)(pos - i);
        int j = i + 1;
        if (j >= length)
        {
            j = loop ? 0 : -1;
        }

        if (clip.Channels == 1)
        {
            float a = s[i];
            float b = j < 0 ? 0f : s[j];
            left = right = a + ((b - a) * frac);
            return;
        }

        float al = s[2 * i];
        float ar = s[(2 * i) + 1];
        float bl = j < 0 ? 0f : s[2 * j];
        float br = j < 0 ? 0f : s[(2 * j) + 1];
        left = al + ((bl - al) * frac);
        right = ar + ((br - ar) * frac);
    }

    // Called with the lock held: the sound being cut fades out on its own.
    private void AddTail(Voice v)
    {
        if (v.State == VoiceState.Playing && v.ClipOrNull is { } clip && v.Gain > 0f)
        {
            // It goes on until the moment of the cut (see StartDelay), then fades.
            _tails.Add(new Tail { Clip = clip, Pos = v.Pos, Loop = v.LoopValue, Gain = v.Gain, PanL = v.PanL, PanR = v.PanR, Hold = StartDelay?.Invoke() ?? 0 });
        }
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    private struct Tail
    {
        public AudioClip Clip;
        public double Pos;
        public bool Loop;
        public float Gain;
        public float PanL;
        public float PanR;
        public int Hold;
    }

    private sealed class Voice(AudioMixer mixer) : IAudioVoice
    {
        public VoiceState State;
        public double Pos;
        public float Gain;
        public float VolumeValue = 1f;
        public float PanValue;
        public float PanL = 1f;
        public float PanR = 1f;
        public int Skip;
        public AudioClip? ClipOrNull;
        public bool LoopValue;
        private bool _disposed;

        public AudioClip? Clip
        {
            get
            {
                lock (mixer._gate)
                {
                    return ClipOrNull;
                }
            }
        }

        public float Volume
        {
            get
            {
                lock (mixer._gate)
                {
                    return VolumeValue;
                }
            }

            set
            {
                lock (mixer._gate)
                {
                    VolumeValue = float.IsNaN(value) ? 0f : value;
                }
            }
        }

        public float Pan
        {
            get
            {
                lock (mixer._gate)
                {
                    return PanValue;
                }
            }

            set
            {
                lock (mixer._gate)
                {
                    PanValue = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
                }
            }
        }

        public bool Loop
        {
            get
            {
                lock (mixer._gate)
                {
                    return LoopValue;
                }
            }

            set
            {
                lock (mixer._gate)
                {
                    LoopValue = value;
                }
            }
        }

        public bool IsPlaying
        {
            get
            {
                lock (mixer._gate)
                {
                    return State == VoiceState.Playing;
                }
            }
        }

        public bool IsPaused
        {
            get
            {
                lock (mixer._gate)
                {
                    return State == VoiceState.Paused;
                }
            }
        }

        public double Position
        {
            get
            {
                lock (mixer._gate)
                {
                    return ClipOrNull is null ? 0 : Pos / ClipOrNull.SampleRate;
                }
            }
        }

        public void Play(AudioClip clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            // A clip still being made is finished here, on the caller's thread, never on the audio thread.
            clip.EnsureReady();
            lock (mixer._gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                mixer.AddTail(this);
                ClipOrNull = clip;
                Pos = 0;
                Gain = 0f;

                // A new sound starts where it is placed; only a move while it sounds glides.
                PanGains(PanValue, out PanL, out PanR);
                State = VoiceState.Playing;
                Skip = mixer.StartDelay?.Invoke() ?? 0;
            }
        }

        public void Pause()
        {
            lock (mixer._gate)
            {
                if (State == VoiceState.Playing)
                {
                    mixer.AddTail(this);
                    State = VoiceState.Paused;
                }
            }
        }

        public void Resume()
        {
            lock (mixer._gate)
            {
                if (State == VoiceState.Paused)
                {
                    Gain = 0f;
                    State = VoiceState.Playing;
                    Skip = mixer.StartDelay?.Invoke() ?? 0;
                }
            }
        }

        public void Stop()
        {
            lock (mixer._gate)
            {
                mixer.AddTail(this);
                State = VoiceState.Stopped;
                Pos = 0;
            }
        }

        public void Dispose()
        {
            lock (mixer._gate)
            {
                if (_disposed)
                {
                    return;
                }

                mixer.AddTail(this);
                _disposed = true;
                State = VoiceState.Stopped;
                mixer._voices.Remove(this);
            }
        }
    }
}
