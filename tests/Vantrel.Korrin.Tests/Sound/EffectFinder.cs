using System.Numerics;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// Finds where clips start in one mono recording of a mix, by matching each clip's opening against
/// the recording (normalised correlation: 1 is the clip alone, other sounds at the same time lower it;
/// the volume it played at does not matter).
/// </summary>
internal sealed class EffectFinder
{
    /// <summary>
    /// A match at least this good means the clip is there. Absent clips match below 0.1; the soft click
    /// under the music matches about 0.4, the louder effects 0.8 and more.
    /// </summary>
    public const float Heard = 0.3f;

    /// <summary>How much of a clip's opening is matched: long enough that a repeated note is not taken for the first.</summary>
    public const float MatchSeconds = 0.4f;

    /// <summary>Quiet the clip must start out of: a late match then has the clip's own opening in it.</summary>
    public const float LeadSeconds = 0.03f;

    private readonly float[] _samples;
    private readonly double[] _energy;

    public EffectFinder(float[] samples, int rate)
    {
        _samples = samples;
        Rate = rate;
        // Running sums of the squares, for the energy of any stretch.
        _energy = new double[samples.Length + 1];
        for (int i = 0; i < samples.Length; i++)
        {
            _energy[i + 1] = _energy[i] + ((double)samples[i] * samples[i]);
        }
    }

    public int Rate { get; }

    public double Seconds => (double)_samples.Length / Rate;

    /// <summary>
    /// The best start of <paramref name="clip"/> within <paramref name="radius"/> seconds of
    /// <paramref name="around"/> (seconds into the recording), and how well it matches there. Every
    /// sample is tried: a tone's match is as narrow as its period.
    /// </summary>
    public (double At, float Match) Locate(AudioClip clip, double around, double radius)
    {
        float[] mono = Mono(clip, Rate);
        int n = Math.Min(mono.Length, (int)(MatchSeconds * Rate));
        int lead = Math.Min((int)(LeadSeconds * Rate), n / 2);
        ReadOnlySpan<float> x = mono.AsSpan(0, n);
        double xx = Dot(x, x);
        int centre = (int)Math.Round(around * Rate);
        int from = Math.Max(lead, centre - (int)(radius * Rate));
        int to = Math.Min(_samples.Length - n, centre + (int)(radius * Rate));
        (int best, float match) = (centre, 0f);
        for (int s = from; s <= to && xx > 0; s++)
        {
            double yy = _energy[s + n] - _energy[s - lead];
            if (yy <= 0)
            {
                continue;
            }

            float c = (float)(Dot(x, _samples.AsSpan(s, n)) / Math.Sqrt(xx * yy));
            if (c > match)
            {
                (best, match) = (s, c);
            }
        }

        return ((double)best / Rate, match);
    }

    /// <summary>The loudest sample's level and the root mean square level between two times.</summary>
    public (float Peak, float Rms) Level(double from, double to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, _samples.Length);
        int b = Math.Clamp((int)(to * Rate), a, _samples.Length);
        float peak = 0f;
        for (int i = a; i < b; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(_samples[i]));
        }

        return (peak, b > a ? (float)Math.Sqrt((_energy[b] - _energy[a]) / (b - a)) : 0f);
    }

    /// <summary>The clip as mono samples at <paramref name="rate"/> (the mean of its channels, linearly resampled).</summary>
    public static float[] Mono(AudioClip clip, int rate)
    {
        var mono = new float[clip.FrameCount];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0f;
            for (int c = 0; c < clip.Channels; c++)
            {
                sum += clip.Samples[(i * clip.Channels) + c];
            }

            mono[i] = sum / clip.Channels;
        }

        if (clip.SampleRate == rate)
        {
            return mono;
        }

        var resampled = new float[(int)((long)mono.Length * rate / clip.SampleRate)];
        for (int i = 0; i < resampled.Length; i++)
        {
            double at = (double)i * clip.SampleRate / rate;
            int a = Math.Min((int)at, mono.Length - 1);
            int b = Math.Min(a + 1, mono.Length - 1);
            float f = (float)(at - a);
            resampled[i] = (mono[a] * (1 - f)) + (mono[b] * f);
        }

        return resampled;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
        {
            sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        }

        double total = Vector.Sum(sum);
        for (; i < a.Length; i++)
        {
            total += a[i] * b[i];
        }

        return total;
    }
}
