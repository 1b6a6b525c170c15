/*
 * Renders a sound definition into a mono clip. Render sizes the buffer from ContentEnd and
 * EchoTail, lets RenderNote add each layer's notes into a buffer of that layer's own, sums the
 * buffers, then applies echo, folding or trimming, and peak scaling, in that order. RenderNote
 * drives the oscillators in Wave and refreshes Envelope, PitchAt and the Biquad filter at short
 * intervals. Randomness comes from generators seeded per note by NoteSeed, so threads share no
 * random state and results repeat.
 */
using System.Runtime.CompilerServices;
using static Vantrel.Engine.Audio.SoundDefinition;

namespace Vantrel.Engine.Audio;

/// <summary>
/// Renders <see cref="SoundDefinition"/>s into clips: per note, oscillators (with partials and unison
/// voices) through a filter and an envelope; then the echo; a loop folds its ringing tail onto its
/// start; finally the whole is scaled to its peak. The same definition always gives the same samples.
/// </summary>
public static class Synthesizer
{
    /// <summary>The longest sound rendered, in seconds.</summary>
    public const double MaxSeconds = 120;

    /// <summary>
    /// Samples between updates of envelope, pitch and filter; 16 at 48000 Hz is a third of a
    /// millisecond.
    /// </summary>
    private const int ControlInterval = 16;
    /// <summary>
    /// Serves both as the stretch kept after the last audible sample and as the length of the
    /// closing fade.
    /// </summary>
    private const double EndFadeSeconds = 0.005;

    /// <summary>Seconds the sound will last (for a loop: its length).</summary>
    public static double Duration(SoundDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        // A given length wins even if notes run past it. For a sound that does not loop this is an
        // upper bound, as Render trims a quiet end.
        return def.Length ?? (ContentEnd(def) + EchoTail(def));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Render(SoundDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        int sr = def.SampleRate;
        double contentEnd = ContentEnd(def);
        double echoTail = EchoTail(def);
        double length = Duration(def);
        // The notes' end is tested as well because a short loop with a far-off note would pass on
        // length alone, yet need a buffer reaching to that note.
        if (length > MaxSeconds || contentEnd > MaxSeconds)
        {
            throw new ArgumentException($"{def.Name}: longer than {MaxSeconds} s", nameof(def));
        }

        // At least one frame, so the clip is not empty and the modulo in the fold has a divisor.
        int n = Math.Max(1, (int)Math.Round(length * sr));
        // A loop needs room for what rings past its end, as that is folded back later; other
        // sounds are cut at their length.
        int bufLen = def.Loop ? Math.Max(n, (int)Math.Ceiling((contentEnd + echoTail) * sr) + 1) : n;
        // Layers render side by side into their own buffers and are summed in order, so the result does
        // not depend on which finishes first.
        var layers = new float[def.Layers.Count][];
        // Each iteration writes to its own slot and only reads the definition, so no lock is
        // needed.
        Parallel.For(0, def.Layers.Count, li =>
        {
            LayerSettings layer = def.Layers[li];
            var own = new float[bufLen];
            for (int ni = 0; ni < layer.Notes.Count; ni++)
            {
                uint seed = NoteSeed(def.Seed, li, ni);
                RenderNote(own, sr, layer, layer.Notes[ni], new Rng(seed));
            }

            layers[li] = own;
        });
        float[] buf = layers.Length > 0 ? layers[0] : new float[bufLen];
        for (int li = 1; li < layers.Length; li++)
        {
            float[] other = layers[li];
            for (int i = 0; i < bufLen; i++)
            {
                buf[i] += other[i];
            }
        }

        // The echo runs before the fold so that repeats past the loop's end wrap round with the
        // rest.
        if (def.Echo is { } echo)
        {
            ApplyEcho(buf, sr, echo);
        }

        float[] samples;
        if (def.Loop)
        {
            samples = new float[n];
            for (int i = 0; i < bufLen; i++)
            {
                // With n = 48000, frame 50000 is added to frame 2000. A tail longer than the loop
                // wraps several times.
                samples[i % n] += buf[i];
            }
        }
        else
        {
            // Stop where the sound has fallen below -60 dB for good.
            float loudest = 0;
            for (int i = 0; i < n; i++)
            {
                loudest = MathF.Max(loudest, MathF.Abs(buf[i]));
            }

            int last = n - 1;
            // In a wholly silent buffer the threshold is 0 and nothing lies below it, so the full
            // length is kept.
            while (last > 0 && MathF.Abs(buf[last]) < loudest * 0.001f)
            {
                last--;
            }

            n = Math.Min(n, last + 1 + (int)(EndFadeSeconds * sr));
            samples = n == buf.Length ? buf : buf[..n];
            int fade = Math.Min(n, (int)(EndFadeSeconds * sr));
            for (int i = 0; i < fade; i++)
            {
                // Counts back from the end: the last sample is multiplied by 0 and earlier ones by
                // more, so the clip closes without a click.
                samples[n - 1 - i] *= (float)i / fade;
            }
        }

        float peak = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }

        // Measured after the echo and fold, which both change the peak. Silence is left alone, as
        // scaling it would divide by zero.
        if (peak > 0)
        {
            float scale = def.Peak / peak;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return new AudioClip(def.Name, samples, sr);
    }

    private static double ContentEnd(SoundDefinition def)
    {
        double end = 0;
        foreach (LayerSettings l in def.Layers)
        {
            foreach (Note note in l.Notes)
            {
                end = Math.Max(end, note.Start + NoteSeconds(l, note));
            }
        }

        return end;
    }

    private static double EchoTail(SoundDefinition def)
    {
        if (def.Echo is not { } e)
        {
            return 0;
        }

        // Until the repeats have fallen 60 dB.
        double repeats = e.Feedback <= 0.001 ? 1 : Math.Ceiling(Math.Log(0.001) / Math.Log(e.Feedback));
        // Feedback 0.5 needs 10 repeats to fall below 0.001; with a delay of 0.25 s the tail is 11
        // * 0.25 = 2.75 s. Long tails stop at 10 s.
        return Math.Min(10, e.Time * (repeats + 1));
    }

    // A note sounds for its length plus its release; with no sustain it is over once its decays are.
    private static double NoteSeconds(LayerSettings l, Note note)
    {
        double maxDecay = 0;
        foreach ((float _, float _, float d) in l.Partials)
        {
            maxDecay = Math.Max(maxDecay, d);
        }

        double held = note.Duration;
        if (l.Sustain <= 0)
        {
            // The slowest partial decides. With attack 0.005, decay 0.1 and a partial factor of 2,
            // a one-second note is held for 0.205 s.
            held = Math.Min(held, l.Attack + (l.Decay * maxDecay));
        }

        return held + l.Release;
    }

    // Runs once per sound at load, over millions of samples: compile it fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(float[] buf, int sr, LayerSettings l, Note note, Rng rng)
    {
        int start = (int)Math.Round(note.Start * sr);
        double seconds = NoteSeconds(l, note);
        // Takes the release back off, so a note cut short for lack of sustain starts its release
        // at that earlier time.
        double heldFor = Math.Min(note.Duration, seconds - l.Release);
        // Clipped to the buffer; a note starting past the end gets a count of zero or less and is
        // skipped.
        int frames = Math.Min((int)Math.Ceiling(seconds * sr), buf.Length - start);
        if (frames <= 0 || note.Velocity <= 0)
        {
            return;
        }

        int voices = l.UnisonVoices;
        int partials = l.Partials.Count;
        // Phases in cycles, from 0 up to 1, grouped by voice: partial p of voice v is at v *
        // partials + p.
        var phase = new double[voices * partials];
        var detune = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly from -detune to +detune; the single-voice case is split
            // off because it would divide by zero.
            double cents = voices > 1 ? l.UnisonDetune * ((2.0 * v / (voices - 1)) - 1) : 0;
            detune[v] = Math.Pow(2, cents / 1200);
            for (int p = 0; p < partials; p++)
            {
                // A saw starts mid-ramp so it begins at zero; unison voices start apart so they do not phase.
                phase[(v * partials) + p] = voices > 1 ? rng.Unit() : l.Wave == Waveform.Saw ? 0.5 : 0;
            }
        }

        // Rng is a struct, so the constructor works on a copy and the note's own random sequence
        // is not advanced.
        var wander = new Wander(l.Wander.Rate, rng);
        Biquad filter = default;
        bool filtered = l.Filter is not null;
        bool modulatedPitch = l.Slide != 0 || l.Vibrato.Depth > 0 || (l.Wander.Depth > 0 && l.Wave != Waveform.Noise);
        // Voices with unrelated phases add up roughly by the square root of their number, so 4
        // voices are each halved.
        float gain = l.Gain * note.Velocity / MathF.Sqrt(voices);
        // Cycles per sample: 440 Hz at 48000 Hz advances about 0.0092 each time.
        double baseStep = note.Frequency / (double)sr;
        // Envelopes and pitch move slowly: work them out every few samples and step linearly between.
        var envNow = new float[partials];
        var envStep = new float[partials];
        var ratios = new double[partials];
        var gains = new float[partials];
        for (int p = 0; p < partials; p++)
        {
            ratios[p] = l.Partials[p].Ratio;
            gains[p] = l.Partials[p].Gain;
        }

        double pitchMul = 1;
        double pitchStep = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / sr;
            if (i % ControlInterval == 0)
            {
                // The last block may be shorter; its end time and span shrink together, so the
                // slopes still land on the right values.
                double tNext = (double)Math.Min(i + ControlInterval, frames) / sr;
                int span = Math.Max(1, Math.Min(ControlInterval, frames - i));
                for (int p = 0; p < partials; p++)
                {
                    float pd = l.Partials[p].Decay;
                    envNow[p] = Envelope(t, heldFor, l.Attack, l.Decay * pd, l.Sustain, l.Release);
                    envStep[p] = (Envelope(tNext, heldFor, l.Attack, l.Decay * pd, l.Sustain, l.Release) - envNow[p]) / span;
                }

                double w = l.Wander.Depth > 0 ? wander.At(t) * l.Wander.Depth : 0;
                if (modulatedPitch)
                {
                    pitchMul = PitchAt(l, t, heldFor, w);
                    pitchStep = (PitchAt(l, tNext, heldFor, l.Wander.Depth > 0 ? wander.At(tNext) * l.Wander.Depth : 0) - pitchMul) / span;
                }

                if (filtered)
                {
                    // Only the coefficients change here. The filter's memory runs on, which keeps
                    // the signal continuous.
                    filter.Set(l.Filter!, sr, t, heldFor, l.Wave == Waveform.Noise ? w : 0);
                }
            }

            float sample = 0;
            for (int p = 0; p < partials; p++)
            {
                float env = envNow[p];
                // Stepped before the skip below, since the attack starts at 0 and the partial
                // would otherwise stay silent until the next update.
                envNow[p] += envStep[p];
                if (env <= 0)
                {
                    continue;
                }

                double step = baseStep * pitchMul * ratios[p];
                float osc = 0;
                for (int v = 0; v < voices; v++)
                {
                    int k = (v * partials) + p;
                    double dt = step * detune[v];
                    osc += Wave(l.Wave, phase[k], dt, l.Width, ref rng);
                    phase[k] += dt;
                    if (phase[k] >= 1)
                    {
                        // Wave and Blep expect a phase below 1. Floor also covers steps of more
                        // than one cycle.
                        phase[k] -= Math.Floor(phase[k]);
                    }
                }

                sample += osc * gains[p] * env;
            }

            pitchMul += pitchStep;
            if (filtered)
            {
                sample = filter.Process(sample);
            }

            if (l.Tremolo.Depth > 0)
            {
                // Starts at full gain and dips to 1 - depth half a tremolo cycle later.
                sample *= 1 - (l.Tremolo.Depth * 0.5f * (1 - MathF.Cos(2 * MathF.PI * l.Tremolo.Rate * (float)t)));
            }

            buf[start + i] += sample * gain;
        }
    }

    /// <summary>
    /// Gives a frequency factor. The slide eases out: halfway through, x = 0.5 covers 0.75 of it,
    /// so a slide of 12 stands at 9 semitones, a factor of about 1.68 without vibrato or wander.
    /// </summary>
    private static double PitchAt(LayerSettings l, double t, double heldFor, double wanderSemis)
    {
        double semis = l.Vibrato.Depth * Math.Sin(2 * Math.PI * l.Vibrato.Rate * t);
        if (l.Slide != 0)
        {
            double x = l.SlideTime > 0 ? Math.Min(1, t / l.SlideTime) : Math.Min(1, t / Math.Max(1e-4, heldFor));
            semis += l.Slide * (1 - ((1 - x) * (1 - x)));
        }

        if (l.Wave != Waveform.Noise)
        {
            semis += wanderSemis;
        }

        return Math.Pow(2, semis / 12);
    }

    /// <summary>Attack (linear), decay to the sustain level, release after the note is let go; exponential curves that reach zero.</summary>
    internal static float Envelope(double t, double held, float attack, float decay, float sustain, float release)
    {
        // Time is stopped at the moment of letting go, so the release falls from the level
        // reached. A note held for half its attack releases from 0.5, not from the sustain level.
        double level = LevelWhileHeld(Math.Min(t, held), attack, decay, sustain);
        if (t <= held)
        {
            return (float)level;
        }

        double u = (t - held) / release;
        return u >= 1 ? 0f : (float)(level * Fall(u));
    }

    private static double LevelWhileHeld(double t, float attack, float decay, float sustain)
    {
        if (t < attack)
        {
            return t / attack;
        }

        double v = (t - attack) / decay;
        return v >= 1 ? sustain : sustain + ((1 - sustain) * Fall(v));
    }

    // 1 → 0 over [0, 1], exponential in shape but exactly zero at the end.
    private static double Fall(double u)
    {
        // Sets how steep the curve is: halfway along, about 0.076 is left. Subtracting the end
        // value and rescaling brings it to exactly 0.
        const double K = 5;
        double end = Math.Exp(-K);
        return (Math.Exp(-K * u) - end) / (1 - end);
    }

    private static float Wave(Waveform wave, double phase, double dt, float width, ref Rng rng)
    {
        float p = (float)phase;
        // Capped at half a cycle so that the two correction zones in Blep, after and before the
        // jump, cannot overlap.
        float d = (float)Math.Min(dt, 0.5);
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2 * MathF.PI * p);
            case Waveform.Triangle:
                // Starts at 0, reaches 1 at a quarter, returns to 0 at half and -1 at three
                // quarters.
                return p < 0.25f ? 4 * p : p < 0.75f ? 2 - (4 * p) : (4 * p) - 4;
            case Waveform.Saw:
                return (2 * p) - 1 - Blep(p, d);
            case Waveform.Square:
                {
                    float s = p < width ? 1f : -1f;
                    // Phase measured from the falling edge, so the same correction serves both
                    // edges: width 0.5 and phase 0.2 give 0.7.
                    float q = p - width;
                    if (q < 0)
                    {
                        q += 1;
                    }

                    return s + Blep(p, d) - Blep(q, d);
                }

            default:
                return rng.Signed();
        }
    }

    // Band-limited step correction, so saw and square do not alias into a hiss.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        // Rounds off a jump within one sample step on either side. At t = 0 this gives -1, which
        // puts the saw at 0, the middle of its drop from 1 to -1.
        if (t < dt)
        {
            float x = t / dt;
            return x + x - (x * x) - 1;
        }

        if (t > 1 - dt)
        {
            float x = (t - 1) / dt;
            return (x * x) + x + x + 1;
        }

        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEcho(float[] buf, int sr, EchoSettings e)
    {
        // A delay of at least one sample means the wet value read back has already been computed.
        int delay = Math.Max(1, (int)Math.Round(e.Time * sr));
        var wet = new float[buf.Length];
        float lp = 0;
        for (int i = delay; i < buf.Length; i++)
        {
            float input = buf[i - delay] + (e.Feedback * wet[i - delay]);
            // One-pole smoothing. The result is what gets fed back, so the damping builds up from
            // repeat to repeat.
            lp += (1 - e.Damp) * (input - lp);
            wet[i] = lp;
        }

        // Mixed in a second pass because the first still reads the dry signal from this buffer;
        // adding echo there would feed it back twice.
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] += e.Mix * wet[i];
        }
    }

    /// <summary>A small, fast, repeatable generator (xorshift).</summary>
    private struct Rng(uint state)
    {
        /// <summary>
        /// Xorshift cannot leave a state of zero, so 1 replaces it. Calls change the struct in
        /// place, hence the ref parameter in Wave.
        /// </summary>
        private uint _s = state == 0 ? 1u : state;

        public uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        public double Unit() => Next() / 4294967296.0;

        public float Signed() => (float)((Unit() * 2) - 1);
    }

    /// <summary>Smooth random movement in [-1, 1], a new target <c>rate</c> times a second.</summary>
    private sealed class Wander
    {
        private readonly double _rate;
        /// <summary>
        /// Targets are drawn in order and kept, so asking for the same time twice, or for a
        /// slightly later time first, gives the same curve.
        /// </summary>
        private readonly List<double> _points = [];
        private Rng _rng;

        public Wander(double rate, Rng rng)
        {
            _rate = rate;
            _rng = new Rng(rng.Next() ^ 0x9E3779B9u);
        }

        public double At(double t)
        {
            if (_rate <= 0)
            {
                return 0;
            }

            double x = t * _rate;
            int k = (int)x;
            // Both neighbours of x are needed. At rate 2 and t = 1.25, x is 2.5, so points 2 and 3
            // must exist and the result lies midway between them.
            while (_points.Count < k + 2)
            {
                _points.Add(_rng.Signed());
            }

            double f = x - k;
            // Eases in and out with zero slope at the targets, so the movement has no corners.
            double s = f * f * (3 - (2 * f));
            return _points[k] + ((_points[k + 1] - _points[k]) * s);
        }
    }

    private struct Biquad
    {
        /// <summary>
        /// Coefficients, replaced by Set, and two memory cells, which Process alone updates. They
        /// start at zero for each note.
        /// </summary>
        private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public void Set(FilterSettings f, int sr, double t, double held, double wanderSemis)
        {
            double cutoff = f.Cutoff;
            if (f.To is { } to)
            {
                double span = f.Time > 0 ? f.Time : Math.Max(1e-3, held);
                // The sweep is even in pitch, not in hertz: from 1000 to 4000 Hz it passes 2000 Hz
                // halfway, then holds at the target.
                cutoff *= Math.Pow(to / f.Cutoff, Math.Min(1, t / span));
            }

            if (f.Lfo.Depth > 0)
            {
                cutoff *= Math.Pow(2, f.Lfo.Depth * Math.Sin(2 * Math.PI * f.Lfo.Rate * t));
            }

            if (wanderSemis != 0)
            {
                cutoff *= Math.Pow(2, wanderSemis / 12);
            }

            // Sweep, LFO and wander together can push the cutoff outside the usable band; the
            // upper limit stays below half the sample rate.
            cutoff = Math.Clamp(cutoff, 20, 0.45 * sr);
            double w0 = 2 * Math.PI * cutoff / sr;
            double cos = Math.Cos(w0);
            double alpha = Math.Sin(w0) / (2 * f.Q);
            double a0 = 1 + alpha;
            double b0, b1, b2;
            switch (f.Type)
            {
                case FilterType.Highpass:
                    b0 = (1 + cos) / 2;
                    b1 = -(1 + cos);
                    b2 = b0;
                    break;
                case FilterType.Bandpass:
                    b0 = alpha;
                    b1 = 0;
                    b2 = -alpha;
                    break;
                default:
                    b0 = (1 - cos) / 2;
                    b1 = 1 - cos;
                    b2 = b0;
                    break;
            }

            // Dividing by a0 here saves doing it for every sample in Process.
            _b0 = (float)(b0 / a0);
            _b1 = (float)(b1 / a0);
            _b2 = (float)(b2 / a0);
            _a1 = (float)(-2 * cos / a0);
            _a2 = (float)((1 - alpha) / a0);
        }

        public float Process(float x)
        {
            float y = (_b0 * x) + _z1;
            // Uses the previous _z2, so the two memory updates must stay in this order.
            _z1 = (_b1 * x) - (_a1 * y) + _z2;
            _z2 = (_b2 * x) - (_a2 * y);
            return y;
        }
    }

    /// <summary>
    /// The noise seed of one note: a fixed integer mix, so a definition sounds the same in every run
    /// (the runtime's hash codes change from process to process).
    /// </summary>
    internal static uint NoteSeed(int seed, int layer, int note)
    {
        // The seed fills the upper half, with the layer shifted above the note, so their bits stay
        // apart for note indices below 65536. Casting through uint prevents sign extension.
        ulong x = unchecked(((ulong)(uint)seed << 32) ^ ((ulong)(uint)layer << 16) ^ (uint)note);
        // splitmix64 finaliser
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBUL);
        x ^= x >> 31;
        // Setting the lowest bit keeps the seed from being zero, which the generator cannot use.
        return (uint)x | 1u;
    }
}
