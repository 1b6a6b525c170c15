/*
 * Turns the JSON of a sound into a description in seconds and hertz that Synthesizer.Render can
 * use. Parse runs a Reader, whose Sound method reads the top level and passes each layer to Layer,
 * which gets its notes from Sequence or NoteList. Beats, offset, transposition and repeats are
 * worked into the notes on the way, so rendering needs no musical timing. A bad value is recorded
 * as an error and reading goes on; Parse throws at the end when errors were collected, so a partly
 * read definition does not reach its caller.
 */
using System.Globalization;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Audio;

/// <summary>
/// A synthesised sound as written in a JSON file of the sounds folder.
/// </summary>
/// <remarks>
/// Top level: <c>tempo</c> (beats per minute; without it a beat is one second), <c>length</c> (beats;
/// default: until the last note has died away), <c>loop</c> (the sound repeats: whatever rings past the
/// end is folded onto the start, so the seam is continuous), <c>offset</c> (beats every note is moved
/// by), <c>peak</c> (the loudest sample after rendering, default 0.8), <c>echo</c>
/// {<c>time</c> beats, <c>feedback</c>, <c>mix</c>, <c>damp</c> 0-1}, <c>seed</c>, <c>layers</c>.
/// <para>
/// A layer: <c>wave</c> (sine, triangle, square, saw, noise), <c>width</c> (square duty), <c>gain</c>,
/// <c>partials</c> [{<c>ratio</c>, <c>gain</c>, <c>decay</c> (times the envelope's decay)}],
/// <c>unison</c> {<c>voices</c>, <c>detune</c> cents}, <c>envelope</c> {<c>attack</c>, <c>decay</c>,
/// <c>sustain</c>, <c>release</c>} in seconds, <c>slide</c> (semitones over <c>slideTime</c> seconds),
/// <c>vibrato</c>, <c>tremolo</c> and <c>wander</c> {<c>rate</c> Hz, <c>depth</c>} (semitones; 0-1 for
/// tremolo), <c>filter</c> {<c>type</c> lowpass/highpass/bandpass, <c>cutoff</c> Hz, <c>q</c>,
/// <c>to</c> Hz reached after <c>time</c> seconds, <c>lfo</c> {<c>rate</c>, <c>depth</c> octaves}},
/// <c>transpose</c> semitones, <c>at</c> beats, <c>repeat</c>, <c>legato</c>, and the notes: either
/// <c>seq</c>, a string of tokens "C4:2" (note, beats), "C4+E4+G4:4" (a chord), "-:1" (a rest),
/// "*" (an unpitched hit), each optionally with "@0.5" (velocity), or <c>notes</c>
/// [{<c>at</c>, <c>len</c>, <c>pitch</c> or <c>freq</c>, <c>vel</c>}].
/// </para>
/// </remarks>
public sealed class SoundDefinition
{
    public string Name { get; init; } = "";

    /// <summary>
    /// Frames per second to render at; Parse accepts 8000 to 96000 and drops a fraction.
    /// </summary>
    public int SampleRate { get; init; } = AudioMixer.DefaultSampleRate;

    /// <summary>Seconds per beat.</summary>
    public double Beat { get; init; } = 1;

    /// <summary>Length in seconds; null until the sound dies away.</summary>
    public double? Length { get; init; }

    /// <summary>
    /// Parse insists on a length along with this, because the ringing tail is folded at that
    /// length.
    /// </summary>
    public bool Loop { get; init; }

    /// <summary>
    /// Seconds. Parse has already added it to the start of each note, so adding it again when
    /// rendering would shift the sound twice.
    /// </summary>
    public double Offset { get; init; }

    /// <summary>
    /// Rendering scales quiet sounds up to this level as well as loud ones down, so layer gains set
    /// the balance between layers and not the final loudness.
    /// </summary>
    public float Peak { get; init; } = 0.8f;

    /// <summary>
    /// Null means no echo, and no extra time for one in the sound's duration.
    /// </summary>
    public EchoSettings? Echo { get; init; }

    /// <summary>
    /// Mixed with the layer and note indices to seed noise, wander and unison phases.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The order matters: a layer's index is part of its notes' seeds, so moving a layer can change
    /// its noise.
    /// </summary>
    public List<LayerSettings> Layers { get; } = [];

    public sealed class EchoSettings
    {
        /// <summary>
        /// Delay between repeats in seconds, converted from beats by Parse.
        /// </summary>
        public double Time { get; init; }

        /// <summary>
        /// Share of the delayed signal fed back. It has to stay below 1 for the repeats to die
        /// away; Parse stops at 0.95.
        /// </summary>
        public float Feedback { get; init; } = 0.35f;

        public float Mix { get; init; } = 0.3f;

        /// <summary>
        /// Smoothing inside the feedback path: 0 passes repeats unchanged, and higher values make
        /// each repeat duller than the one before.
        /// </summary>
        public float Damp { get; init; } = 0.3f;
    }

    public sealed class LayerSettings
    {
        public Waveform Wave { get; init; } = Waveform.Sine;

        /// <summary>
        /// Share of a square wave's cycle spent at +1; the other waveforms ignore it.
        /// </summary>
        public float Width { get; init; } = 0.5f;

        public float Gain { get; init; } = 1f;

        /// <summary>
        /// Decay here multiplies the layer's decay time. Parse adds (1, 1, 1) when the file gives
        /// none, since a layer without partials would render as silence.
        /// </summary>
        public List<(float Ratio, float Gain, float Decay)> Partials { get; } = [];

        public int UnisonVoices { get; init; } = 1;

        /// <summary>
        /// Cents from the centre to the outermost voices: 3 voices at 10 sit at -10, 0 and +10.
        /// </summary>
        public float UnisonDetune { get; init; }

        public float Attack { get; init; } = 0.005f;

        public float Decay { get; init; } = 0.1f;

        /// <summary>
        /// Level kept after the decay, as a share of the attack's top. At 0 a note ends once its
        /// longest partial has decayed, even if its length runs on.
        /// </summary>
        public float Sustain { get; init; } = 1f;

        public float Release { get; init; } = 0.05f;

        /// <summary>
        /// Semitones from the written pitch to where the slide ends; the note starts at its written
        /// pitch.
        /// </summary>
        public float Slide { get; init; }

        /// <summary>
        /// Zero spreads the slide over the time the note is held.
        /// </summary>
        public float SlideTime { get; init; }

        public (float Rate, float Depth) Vibrato { get; init; }

        /// <summary>
        /// The gain swings between 1 and 1 - depth, so a depth of 1 dips to silence.
        /// </summary>
        public (float Rate, float Depth) Tremolo { get; init; }

        /// <summary>
        /// Random drift in semitones. It bends the pitch of tonal waves; for noise, which has no
        /// pitch, it moves the filter's cutoff.
        /// </summary>
        public (float Rate, float Depth) Wander { get; init; }

        public FilterSettings? Filter { get; init; }

        /// <summary>
        /// Final notes, with repeats written out. A note's index is part of its seed, so reordering
        /// can change the noise.
        /// </summary>
        public List<Note> Notes { get; } = [];
    }

    public sealed class FilterSettings
    {
        public FilterType Type { get; init; } = FilterType.Lowpass;

        public float Cutoff { get; init; } = 1000f;

        public float Q { get; init; } = 0.707f;

        /// <summary>
        /// Cutoff at the end of the sweep; null keeps it at the starting cutoff, apart from the LFO
        /// and wander.
        /// </summary>
        public float? To { get; init; }

        /// <summary>
        /// Seconds the sweep takes; zero stretches it over the time the note is held.
        /// </summary>
        public float Time { get; init; }

        public (float Rate, float Depth) Lfo { get; init; }
    }

    /// <summary>One note, in seconds and hertz.</summary>
    public readonly record struct Note(double Start, double Duration, float Frequency, float Velocity);

    /// <summary>
    /// The member names are the words accepted in the JSON, ignoring case, so renaming one changes
    /// the file format.
    /// </summary>
    public enum Waveform
    {
        Sine,
        Triangle,
        Square,
        Saw,
        Noise,
    }

    /// <summary>
    /// As with the waveforms, these names are matched against the JSON text.
    /// </summary>
    public enum FilterType
    {
        Lowpass,
        Highpass,
        Bandpass,
    }

    /// <summary>The frequency of a note name ("A4" is 440 Hz, "C#5", "Bb3"); false when it is not one.</summary>
    public static bool TryParseNote(string text, out float frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        // Semitones above C within the octave; -100 marks a character that is not a note letter.
        int semitone = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0)
        {
            return false;
        }

        int i = 1;
        if (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            // The result may leave the octave, which the sum below handles: "Cb4" becomes 60 - 1 =
            // 59, the same pitch as B3. The first character is taken as the letter, so "bb3" reads
            // as B flat.
            semitone += text[i] == '#' ? 1 : -1;
            i++;
        }

        // The octave is required, so "C" alone fails. A leading sign is allowed for octave -1, and
        // surrounding spaces are not.
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
        {
            return false;
        }

        // MIDI numbering, where A4 is (4 + 1) * 12 + 9 = 69 and so gives exactly 440 Hz. C4 is 60,
        // nine semitones lower, about 261.6 Hz.
        int midi = ((octave + 1) * 12) + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    /// <summary>Reads a definition; every problem is reported at once as <c>file:line:column</c>.</summary>
    public static SoundDefinition Parse(string name, string file, string json)
    {
        var reader = new Reader(file);
        // Without a root there is nothing to walk, so syntax errors are thrown here and errors of
        // content after the walk.
        JNode root = reader.ParseDocument(json) ?? throw new ContentLoadException(reader.Errors);
        SoundDefinition def = reader.Sound(name, root);
        if (reader.Errors.Count > 0)
        {
            throw new ContentLoadException(reader.Errors);
        }

        return def;
    }

    /// <summary>
    /// Walks the JSON tree, adding to the inherited error list instead of throwing, so one pass can
    /// report several mistakes.
    /// </summary>
    private sealed class Reader(string file) : JsonFileReader(file)
    {
        /// <summary>
        /// Unknown keys do not make this false: the caller goes on to read the known ones and can
        /// report their errors too.
        /// </summary>
        private bool Object(JNode node, string what, params string[] keys)
        {
            if (!ExpectObject(node, what))
            {
                return false;
            }

            UnknownKeys(node, keys, key => $"{what}: unknown key '{key}' (known: {string.Join(", ", keys)})");
            return true;
        }

        /// <summary>
        /// A missing key gives the fallback silently; a wrong type or a value out of range records
        /// an error and gives the fallback too. The bounds are inclusive. NaN passes both
        /// comparisons, which is why finiteness is tested as well.
        /// </summary>
        private double Number(JNode obj, string key, double fallback, double min, double max)
        {
            JNode? n = obj[key];
            if (n is null)
            {
                return fallback;
            }

            if (!n.IsNumber)
            {
                Error(n, $"'{key}' must be a number, found {n.Describe()}");
                return fallback;
            }

            if (n.Number < min || n.Number > max || !double.IsFinite(n.Number))
            {
                Error(n, $"'{key}' must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
                return fallback;
            }

            return n.Number;
        }

        /// <summary>
        /// An absent or malformed setting gives (0, 0), and a depth of zero turns the effect off in
        /// the synthesizer.
        /// </summary>
        private (float, float) RateDepth(JNode obj, string key, double maxDepth)
        {
            JNode? n = obj[key];
            if (n is null || !Object(n, key, "rate", "depth"))
            {
                return default;
            }

            return ((float)Number(n, "rate", 0, 0, 2000), (float)Number(n, "depth", 0, 0, maxDepth));
        }

        public SoundDefinition Sound(string name, JNode root)
        {
            if (!Object(root, "sound", "tempo", "length", "loop", "offset", "peak", "echo", "seed", "layers", "sampleRate"))
            {
                return new SoundDefinition { Name = name };
            }

            // Seconds per beat: tempo 120 gives 0.5, and the fallback of 60 gives the one-second
            // beat.
            double beat = 60.0 / Number(root, "tempo", 60, 10, 600);
            JNode? len = root["length"];
            JNode? loop = root["loop"];
            if (loop is not null && !loop.IsBool)
            {
                Error(loop, $"'loop' must be true or false, found {loop.Describe()}");
            }

            bool isLoop = loop?.Kind == JKind.True;
            // Checked here because the length of a loop cannot be guessed from its notes: it sets
            // where the tail wraps round.
            if (isLoop && len is null)
            {
                Error(root, "a loop needs a 'length'");
            }

            EchoSettings? echo = null;
            if (root["echo"] is { } e && Object(e, "echo", "time", "feedback", "mix", "damp"))
            {
                echo = new EchoSettings
                {
                    Time = Number(e, "time", 0.25, 0.001, 16) * beat,
                    Feedback = (float)Number(e, "feedback", 0.35, 0, 0.95),
                    Mix = (float)Number(e, "mix", 0.3, 0, 1),
                    Damp = (float)Number(e, "damp", 0.3, 0, 0.99),
                };
            }

            // Times are multiplied by the beat here, so length 8 at tempo 120 is stored as 4
            // seconds. Length stays null when absent, which lets the synthesizer work it out.
            var def = new SoundDefinition
            {
                Name = name,
                SampleRate = (int)Number(root, "sampleRate", AudioMixer.DefaultSampleRate, 8000, 96000),
                Beat = beat,
                Length = len is null ? null : Number(root, "length", 1, 0.001, 512) * beat,
                Loop = isLoop,
                Offset = Number(root, "offset", 0, 0, 64) * beat,
                Peak = (float)Number(root, "peak", 0.8, 0.01, 0.99),
                Echo = echo,
                Seed = (int)Number(root, "seed", 1, 0, int.MaxValue),
            };

            JNode? layers = root["layers"];
            if (layers is null || layers.Kind != JKind.Array || layers.Items!.Count == 0)
            {
                Error(layers ?? root, "'layers' must be a non-empty array");
                return def;
            }

            // A layer that is not an object is skipped after its error, and the rest are still
            // checked.
            foreach (JNode l in layers.Items!)
            {
                if (Layer(l, beat, def.Offset) is { } shape)
                {
                    def.Layers.Add(shape);
                }
            }

            return def;
        }

        private LayerSettings? Layer(JNode l, double beat, double offset)
        {
            if (!Object(l, "layer", "wave", "width", "gain", "partials", "unison", "envelope", "slide", "slideTime", "vibrato", "tremolo", "wander", "filter", "transpose", "at", "repeat", "legato", "seq", "notes"))
            {
                return null;
            }

            Waveform wave = Waveform.Sine;
            if (l["wave"] is { } w)
            {
                // Enum.TryParse also accepts numbers as text, such as "2", so the integer test
                // turns those away.
                if (w.Kind != JKind.String || !Enum.TryParse(w.Text, ignoreCase: true, out wave) || int.TryParse(w.Text, out _))
                {
                    Error(w, $"'wave' must be one of sine, triangle, square, saw, noise; found {w.Describe()}");
                }
            }

            // These match the defaults in LayerSettings and double as fallbacks for keys missing
            // from the envelope. The lower limits on attack, decay and release keep them above
            // zero, as the envelope divides by them.
            float attack = 0.005f, decay = 0.1f, sustain = 1f, release = 0.05f;
            if (l["envelope"] is { } env && Object(env, "envelope", "attack", "decay", "sustain", "release"))
            {
                attack = (float)Number(env, "attack", attack, 0.0005, 30);
                decay = (float)Number(env, "decay", decay, 0.001, 30);
                sustain = (float)Number(env, "sustain", sustain, 0, 1);
                release = (float)Number(env, "release", release, 0.002, 30);
            }

            FilterSettings? filter = null;
            if (l["filter"] is { } f && Object(f, "filter", "type", "cutoff", "q", "to", "time", "lfo"))
            {
                FilterType type = FilterType.Lowpass;
                if (f["type"] is { } t && (t.Kind != JKind.String || !Enum.TryParse(t.Text, ignoreCase: true, out type) || int.TryParse(t.Text, out _)))
                {
                    Error(t, $"'type' must be lowpass, highpass or bandpass; found {t.Describe()}");
                }

                filter = new FilterSettings
                {
                    Type = type,
                    Cutoff = (float)Number(f, "cutoff", 1000, 20, 20000),
                    Q = (float)Number(f, "q", 0.707, 0.1, 30),
                    To = f["to"] is null ? null : (float)Number(f, "to", 1000, 20, 20000),
                    Time = (float)Number(f, "time", 0, 0, 60),
                    Lfo = RateDepth(f, "lfo", 4),
                };
            }

            (float voices, float detune) = (1, 0);
            // Voices are read as a number and cut to an integer below, so 2.9 gives 2.
            if (l["unison"] is { } u && Object(u, "unison", "voices", "detune"))
            {
                voices = (float)Number(u, "voices", 1, 1, 8);
                detune = (float)Number(u, "detune", 0, 0, 100);
            }

            var shape = new LayerSettings
            {
                Wave = wave,
                Width = (float)Number(l, "width", 0.5, 0.05, 0.95),
                Gain = (float)Number(l, "gain", 1, 0, 4),
                UnisonVoices = (int)voices,
                UnisonDetune = detune,
                Attack = attack,
                Decay = decay,
                Sustain = sustain,
                Release = release,
                Slide = (float)Number(l, "slide", 0, -72, 72),
                SlideTime = (float)Number(l, "slideTime", 0, 0, 60),
                Vibrato = RateDepth(l, "vibrato", 12),
                Tremolo = RateDepth(l, "tremolo", 1),
                Wander = RateDepth(l, "wander", 24),
                Filter = filter,
            };

            if (l["partials"] is { } parts)
            {
                if (parts.Kind != JKind.Array || parts.Items!.Count == 0)
                {
                    Error(parts, "'partials' must be a non-empty array");
                }
                else
                {
                    foreach (JNode p in parts.Items)
                    {
                        if (Object(p, "partial", "ratio", "gain", "decay"))
                        {
                            shape.Partials.Add(((float)Number(p, "ratio", 1, 0.01, 64), (float)Number(p, "gain", 1, 0, 4), (float)Number(p, "decay", 1, 0.01, 100)));
                        }
                    }
                }
            }

            // Also reached when the partials given were unusable. One plain partial at the note's
            // own frequency stands in.
            if (shape.Partials.Count == 0)
            {
                shape.Partials.Add((1f, 1f, 1f));
            }

            double at = (Number(l, "at", 0, 0, 512) * beat) + offset;
            int repeat = (int)Number(l, "repeat", 1, 1, 256);
            double legato = Number(l, "legato", 1, 0.01, 16);
            // Semitones become a frequency factor: 12 gives 2, -12 gives 0.5.
            float transpose = MathF.Pow(2f, (float)Number(l, "transpose", 0, -48, 48) / 12f);
            JNode? seq = l["seq"];
            JNode? notes = l["notes"];
            // The two null tests are equal when both keys are present or both are missing, so this
            // one check refuses either case.
            if ((seq is null) == (notes is null))
            {
                Error(l, "a layer needs either 'seq' or 'notes'");
                return shape;
            }

            var once = new List<Note>();
            double span = 0;
            if (seq is not null)
            {
                span = Sequence(seq, beat, legato, once);
            }
            else
            {
                span = NoteList(notes!, beat, once);
            }

            // Copies follow one another by the whole span. With a span of 2 s, a start offset of
            // 0.5 s and 3 repeats, the first note starts at 0.5, 2.5 and 4.5 s.
            for (int r = 0; r < repeat; r++)
            {
                foreach (Note n in once)
                {
                    shape.Notes.Add(n with { Start = n.Start + at + (r * span), Frequency = n.Frequency * transpose });
                }
            }

            return shape;
        }

        // Returns the sequence's span in seconds.
        private double Sequence(JNode seq, double beat, double legato, List<Note> into)
        {
            if (seq.Kind != JKind.String)
            {
                Error(seq, $"'seq' must be a string, found {seq.Describe()}");
                return 0;
            }

            double t = 0;
            // The bar sign counts as a blank, so it can mark measures without affecting the
            // timing.
            foreach (string token in seq.Text!.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                string body = token;
                float vel = 1f;
                int atSign = body.IndexOf('@', StringComparison.Ordinal);
                if (atSign >= 0)
                {
                    if (!float.TryParse(body.AsSpan(atSign + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out vel) || vel < 0 || vel > 4)
                    {
                        Error(seq, $"'seq': bad velocity in '{token}'");
                    }

                    body = body[..atSign];
                }

                double beats = 1;
                int colon = body.IndexOf(':', StringComparison.Ordinal);
                if (colon >= 0)
                {
                    if (!double.TryParse(body.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0 || beats > 512)
                    {
                        Error(seq, $"'seq': bad length in '{token}'");
                        beats = 1;
                    }

                    body = body[..colon];
                }

                double dur = beats * beat;
                if (body != "-")
                {
                    foreach (string pitch in body.Split('+'))
                    {
                        // An unpitched hit keeps this value. Noise ignores it; a tonal wave would
                        // sound at 440 Hz before transposition.
                        float freq = 440f;
                        if (pitch != "*" && !TryParseNote(pitch, out freq))
                        {
                            Error(seq, $"'seq': '{pitch}' in '{token}' is not a note (such as C4, F#5, Bb3), '*' or '-'");
                            continue;
                        }

                        // Legato changes how long the note sounds, not when the next one begins: a
                        // 1 s step with legato 1.5 overlaps its successor by 0.5 s. The notes of a
                        // chord share the same start.
                        into.Add(new Note(t, dur * legato, freq, vel));
                    }
                }

                // Rests advance the time too, so a trailing rest lengthens the span that repeats
                // are spaced by.
                t += dur;
            }

            return t;
        }

        /// <summary>
        /// Returns the latest note end in seconds, whatever the order of the list. Notes at 0 to 1
        /// s and 0.5 to 2 s give 2, where a repeat would begin. Silence after the last note is not
        /// counted, and legato does not apply here.
        /// </summary>
        private double NoteList(JNode notes, double beat, List<Note> into)
        {
            if (notes.Kind != JKind.Array)
            {
                Error(notes, $"'notes' must be an array, found {notes.Describe()}");
                return 0;
            }

            double end = 0;
            foreach (JNode n in notes.Items!)
            {
                if (!Object(n, "note", "at", "len", "pitch", "freq", "vel"))
                {
                    continue;
                }

                float freq = 440f;
                // When both keys are present the pitch wins and the frequency is not read.
                if (n["pitch"] is { } p)
                {
                    if (p.Kind != JKind.String || !TryParseNote(p.Text!, out freq))
                    {
                        Error(p, $"'pitch' must be a note such as C4, F#5 or Bb3; found {p.Describe()}");
                    }
                }
                else
                {
                    freq = (float)Number(n, "freq", 440, 1, 20000);
                }

                double at = Number(n, "at", 0, 0, 512) * beat;
                double len = Number(n, "len", 1, 0.0001, 512) * beat;
                into.Add(new Note(at, len, freq, (float)Number(n, "vel", 1, 0, 4)));
                end = Math.Max(end, at + len);
            }

            return end;
        }
    }
}
