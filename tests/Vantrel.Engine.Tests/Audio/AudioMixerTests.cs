/*
 * Renders real mixer output into arrays and measures it, so each rule about the sound becomes a
 * number. A test makes a voice on an 8000 Hz mixer, plays a generated sine and pulls frames. Peaks
 * show loudness and placement, and the largest jump between neighbouring samples shows clicks.
 * Successive renders continue the same sound, so their results can be joined and checked across
 * the seam.
 */
using Vantrel.Engine.Audio;

namespace Vantrel.Engine.Tests.Audio;

/// <summary>What the mix sounds like: full volume above 1, placed between the speakers, no clicks when sounds are cut, never clipping.</summary>
public class AudioMixerTests
{
    /// <summary>
    /// At 200 Hz and 8000 samples a second a period is 40 samples, so a crest lands exactly on
    /// sample 10 and the measured peak equals the level.
    /// </summary>
    private static AudioClip Sine(float seconds, float freq, int rate = 8000, float level = 0.8f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = level * MathF.Sin(2 * MathF.PI * freq * i / rate);
        }

        return new AudioClip("sine", s, rate);
    }

    /// <summary>
    /// Output is interleaved left and right, hence two floats a frame. Only the left channel is
    /// returned, so a voice moved right seems to fall silent here.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var stereo = new float[frames * 2];
        mixer.Render(stereo);
        var left = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }

        return p;
    }

    /// <summary>
    /// A click is a sudden jump, so it shows as a step larger than the waveform itself can make.
    /// </summary>
    private static float LargestStep(float[] s)
    {
        float m = 0;
        for (int i = 1; i < s.Length; i++)
        {
            m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        }

        return m;
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(1.3f, 0.8f)] // above 1: full volume, no louder
    [InlineData(0.5f, 0.4f)]
    [InlineData(-1f, 0f)]
    public void VolumeScalesUpToFull(float volume, float expectedPeak)
    {
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        v.Volume = volume;
        v.Play(Sine(0.5f, 200));
        float[] out1 = Render(mixer, 2000);
        // The first 500 frames are skipped so that the start of the sound does not affect the
        // measured level.
        Assert.Equal(expectedPeak, Peak(out1.AsSpan(500)), 2);
    }

    /// <summary>A way to cut a playing sound, and what the voice must still do after the cut.</summary>
    private sealed record Cut(string Name, Action<IAudioVoice, AudioClip> Apply, Action<AudioMixer, IAudioVoice, float[]> After)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Names must stay distinct, because the test finds its case by name and takes the first match.
    /// Only the names go to the runner as theory data; the delegates stay here.
    /// </summary>
    private static readonly Cut[] Cuts =
    [
        new Cut("restart", (v, clip) => v.Play(clip), (_, _, _) => { }),
        new Cut("stop", (v, _) => v.Stop(), (_, _, _) => { }),
        new Cut(
            "pause",
            (v, _) => v.Pause(),
            (mixer, v, after) =>
            {
                // Resuming is a second edge that could click, so the frames rendered while paused
                // are joined to those after it and measured together.
                v.Resume();
                Assert.True(LargestStep([.. after, .. Render(mixer, 1000)]) < 0.08f);
            }),
        new Cut("volume", (v, _) => v.Volume = 0.1f, (_, _, _) => { }),
        new Cut("moved to the right", (v, _) => v.Pan = 1f, (_, _, _) => { }),
    ];

    public static TheoryData<string> CutNames => new(Cuts.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(CutNames))]
    public void CuttingASoundDoesNotClick(string name)
    {
        Cut cut = Array.Find(Cuts, c => c.Name == name)!;
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        AudioClip clip = Sine(1f, 100); // largest natural step: 0.8 * 2π * 100 / 8000 ≈ 0.063
        v.Play(clip);
        float[] before = Render(mixer, 1003); // stop near a crest, where a hard cut jumps most
        cut.Apply(v, clip);

        float[] after = Render(mixer, 1000);
        // The cut falls exactly between the two arrays; measuring them apart would miss the jump
        // at the join.
        float[] joined = [.. before, .. after];
        Assert.True(LargestStep(joined) < 0.08f, $"step {LargestStep(joined)}");
        cut.After(mixer, v, after);
    }

    [Fact]
    public void ALoopJoinsWithoutASeam()
    {
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        v.Loop = true;
        // The clip is 2000 samples and a period is 80, so the last sample leads smoothly into the
        // first. Any jump at the wrap would come from the mixer.
        v.Play(Sine(0.25f, 100)); // 25 whole periods
        // Three passes, with wraps at frames 2000 and 4000.
        float[] s = Render(mixer, 6000);
        Assert.True(v.IsPlaying);
        Assert.True(LargestStep(s.AsSpan(300).ToArray()) < 0.07f);
        // This window opens right at the first wrap and must reach the full level.
        Assert.Equal(0.8f, Peak(s.AsSpan(2000, 1000)), 2);
    }

    [Fact]
    public void ManyLoudSoundsNeverReachFullScale()
    {
        var mixer = new AudioMixer(8000);
        for (int i = 0; i < 6; i++)
        {
            IAudioVoice v = mixer.CreateVoice();
            v.Volume = 1.3f;
            v.Play(Sine(0.5f, 200, level: 1f));
        }

        // Volume holds at 1, so six aligned sines add up to a peak of 6. The limiter must bring
        // that below 1 while keeping it loud, and must leave a level such as 0.5 untouched.
        float peak = Peak(Render(mixer, 3000));
        Assert.InRange(peak, 0.95f, 0.999f);
        Assert.Equal(0.5f, AudioMixer.Limit(0.5f));
    }

    [Fact]
    public void ClipsAtAnotherRateAreResampled()
    {
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        // 2000 samples at 4000 Hz last 0.5 seconds, which is 4000 mixer frames: still playing
        // after 3999, finished by 4001.
        v.Play(Sine(0.5f, 100, rate: 4000));
        Render(mixer, 3999);
        Assert.True(v.IsPlaying);
        Render(mixer, 2);
        Assert.False(v.IsPlaying);
    }

    /// <summary>
    /// Measures each side separately, ignoring frames before the given start.
    /// </summary>
    private static (float Left, float Right) ChannelPeaks(AudioMixer mixer, int frames, int from)
    {
        var stereo = new float[frames * 2];
        mixer.Render(stereo);
        float left = 0, right = 0;
        for (int i = from; i < frames; i++)
        {
            left = MathF.Max(left, MathF.Abs(stereo[2 * i]));
            right = MathF.Max(right, MathF.Abs(stereo[(2 * i) + 1]));
        }

        return (left, right);
    }

    [Theory]
    [InlineData(-1f, 0.566f, 0f)] // hard left: all of its power on the left
    [InlineData(-0.5f, 0.523f, 0.217f)]
    [InlineData(0f, 0.4f, 0.4f)] // centred: unit gain on both, as before there were places
    [InlineData(0.5f, 0.217f, 0.523f)]
    [InlineData(1f, 0f, 0.566f)]
    [InlineData(3f, 0f, 0.566f)] // past the edge: held at the edge
    public void APlacedVoiceKeepsItsPowerAndLeansToItsSide(float pan, float left, float right)
    {
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        v.Pan = pan;
        v.Play(Sine(0.5f, 200, level: 0.4f));
        (float l, float r) = ChannelPeaks(mixer, 2000, 500);
        Assert.Equal(left, l, 2);
        Assert.Equal(right, r, 2);
        // Power is the sum of the squared peaks and stays at 0.32 wherever the voice sits. Hard
        // left, one side carries it all: 0.4 times the square root of 2 is 0.566.
        Assert.Equal(2f * 0.4f * 0.4f, (l * l) + (r * r), 2);
    }

    [Fact]
    public void ACutSoundFadesOutWhereItWas()
    {
        var mixer = new AudioMixer(8000);
        IAudioVoice v = mixer.CreateVoice();
        v.Pan = -1f;
        v.Play(Sine(1f, 100));
        Render(mixer, 1003);
        // The new clip is silent, so anything heard now is the tail of the old one. Measuring
        // starts at frame 0 to include the whole fade.
        v.Play(Sine(1f, 100, level: 0f)); // the cut sound's fade must stay on the left
        (float _, float right) = ChannelPeaks(mixer, 400, 0);
        Assert.Equal(0f, right);
    }
}
