/*
 * Covers sound from text definitions and from audio files. The first class parses JSON with
 * SoundDefinition, renders it with Synthesizer and checks the samples, or the position given in
 * the error when parsing fails. The second feeds WavFile and OggFile directly, and also loads
 * sounds through a ContentLibrary over a temporary folder, where AudioContent.Register has to run
 * before the first Load. Broken and odd WAV input is built in memory by the Wav helper, so a case
 * can vary one header field at a time.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>
    /// The first layer lasts 2 + 1 + 1 = 4 beats, which at tempo 120 is 2 seconds. That is where
    /// the lower bound on the clip length in the repeatability test comes from.
    /// </summary>
    private const string Chord = """
        {
          "tempo": 120,
          "echo": { "time": 0.5, "feedback": 0.4, "mix": 0.3 },
          "layers": [
            { "wave": "saw", "unison": { "voices": 3, "detune": 10 }, "seq": "C4+E4+G4:2 -:1 A3:1@0.5",
              "wander": { "rate": 4, "depth": 1 },
              "filter": { "type": "lowpass", "cutoff": 800, "to": 3000, "time": 0.3 } },
            { "wave": "noise", "gain": 2, "seq": "*:0.25 *:0.25", "envelope": { "decay": 0.05, "sustain": 0 } }
          ]
        }
        """;

    private static AudioClip Render(string json, string name = "test") =>
        Synthesizer.Render(SoundDefinition.Parse(name, name + ".json", json));

    private static float Peak(float[] s) => s.Max(MathF.Abs);

    /// <summary>The jump from the last sample back to the first, against the clip's own steps beside it.</summary>
    internal static (float Seam, float Neighbours) LoopSeam(float[] s)
    {
        // A player that loops goes from s[^1] straight to s[0], so this difference is the step
        // heard at the join.
        float seam = MathF.Abs(s[0] - s[^1]);
        float neighbours = 0;
        // Takes the largest of the first 63 and the last 63 steps. At i = 63 it reads s[63] and
        // s[^64], so the clip needs at least 64 samples or the index is out of range.
        for (int i = 1; i < 64; i++)
        {
            neighbours = MathF.Max(neighbours, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        }

        return (seam, neighbours);
    }

    [Fact]
    public void TheSameDefinitionRendersTheSameSamples()
    {
        AudioClip a = Render(Chord);
        AudioClip b = Render(Chord);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(0.8f, Peak(a.Samples), 4); // the default peak, however loud the layers are
        Assert.InRange(a.Length, 2f, 6f); // 4 beats at 120 plus release and echo, silent tail trimmed
        Assert.Equal(0f, a.Samples[0]);
        Assert.Equal(0f, a.Samples[^1]);
        // The text differs in nothing but the added seed, so unequal samples show that the seed
        // reaches the rendering.
        Assert.NotEqual(a.Samples, Render(Chord.Replace("\"tempo\": 120", "\"tempo\": 120, \"seed\": 9", StringComparison.Ordinal)).Samples);
    }

    /// <summary>
    /// The expected seeds are written out as literals because comparing two calls in one process
    /// would miss a value that differs between runs, as string hash codes do in .NET. A change to
    /// the formula has to show up here.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1u)]
    [InlineData(1, 0, 0, 280033599u)]
    [InlineData(7, 2, 3, 849342703u)]
    public void NoiseSeedsAreTheSameInEveryRun(int seed, int layer, int note, uint expected) =>
        Assert.Equal(expected, Synthesizer.NoteSeed(seed, layer, note));

    [Fact]
    public void ALoopFoldsItsTailOntoItsStart()
    {
        const string Ringing = """
            { "length": 1, "loop": true, "layers": [
              { "wave": "triangle", "seq": "A4:0.5 E5:0.5", "legato": 1.8,
                "envelope": { "attack": 0.01, "decay": 0.2, "sustain": 0.6, "release": 0.4 } } ] }
            """;
        AudioClip loop = Render(Ringing);
        // One second at 44100 frames per second, exactly. The ringing tail must not lengthen a
        // loop, since extra frames would push the repeat off its beat.
        Assert.Equal(44100, loop.FrameCount);
        (float seam, float neighbours) = LoopSeam(loop.Samples);
        // The join may be half as large again as the steps around it. The small constant leaves
        // room for rounding when those steps are close to zero.
        Assert.True(seam <= neighbours * 1.5f + 1e-4f, $"seam {seam} against {neighbours}");
        Assert.True(MathF.Abs(loop.Samples[0]) > 0.05f); // the second note still rings at the start

    }

    /// <summary>
    /// Columns count from 1 and point at the offending value or its container, not at the key. In
    /// the first row 'colour' begins at column 30 but its value 3 stands at 40, which is what is
    /// reported. A missing 'length' is reported at the root object, column 1, and a layer without
    /// notes at that layer's brace, column 15. The unclosed text has 32 characters and fails at 33,
    /// just past its end.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "seq": "C4", "colour": 3 } ] }""", 1, 40, "unknown key 'colour'")]
    [InlineData("""{ "layers": [ { "seq": "C4 H4" } ] }""", 1, 24, "'H4' in 'H4' is not a note")]
    [InlineData("""{ "layers": [ { "wave": "piano", "seq": "C4" } ] }""", 1, 25, "'wave' must be one of")]
    [InlineData("{ \"peak\": 3,\n  \"layers\": [ { \"seq\": \"C4\" } ] }", 1, 11, "'peak' must lie between 0.01 and 0.99")]
    [InlineData("""{ "loop": true, "layers": [ { "seq": "C4" } ] }""", 1, 1, "a loop needs a 'length'")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", 1, 15, "needs either 'seq' or 'notes'")]
    [InlineData("""{ "layers": [] }""", 1, 13, "'layers' must be a non-empty array")]
    [InlineData("""{ "layers": [ { "seq": "C4" } ] """, 1, 33, "")]
    public void BrokenDefinitionsNameFileLineAndColumn(string json, int line, int column, string message)
    {
        ContentLoadException e = Assert.Throws<ContentLoadException>(() => SoundDefinition.Parse("x", "sounds/x.json", json));
        LoadError error = e.Errors[0];
        Assert.Equal(("sounds/x.json", line, column), (error.File, error.Line, error.Column));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The text form is file:line:column followed by the severity, so this prefix must stay in
        // step with the three separate fields checked above.
        Assert.StartsWith($"sounds/x.json:{line}:{column}: error: ", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each semitone multiplies the frequency by the twelfth root of two. C4 lies nine semitones
    /// below A4, so it is 440 × 2^(-9/12), about 261.63 Hz. The comparison rounds to one decimal.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Bb3", 233.08f)]
    public void NoteNamesAreEqualTempered(string note, float hz)
    {
        Assert.True(SoundDefinition.TryParseNote(note, out float f));
        Assert.Equal(hz, f, 1);
    }
}

public class AudioFileTests
{
    private static ContentLibrary Library(TempFolder folder) => new(folder.Path, EngineLog.Null);

    [Fact]
    public void AWavFileRoundTripsAndReplacesASynthesisedSound()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Join(folder.Path, "sounds"));
        // The sample rate tells which source won: this definition renders at 44100, while the WAV
        // file beside it under the same name is written at 22050.
        File.WriteAllText(Path.Join(folder.Path, "sounds", "Ding.json"), """{ "layers": [ { "seq": "A4:0.2" } ] }""");
        var source = new AudioClip("ramp", [0f, 0.25f, -0.5f, 1f, -1f, 0.001f], 22050);
        using (FileStream fs = File.Create(Path.Join(folder.Path, "sounds", "Ding.wav")))
        {
            WavFile.Write(fs, source);
        }

        ContentLibrary content = Library(folder);
        AudioContent.Register(content);
        AudioClip clip = content.Load<AudioClip>("sounds/Ding")!;
        Assert.Equal("Ding", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        for (int i = 0; i < source.Samples.Length; i++)
        {
            // Compared to three decimals and not exactly, which leaves room for what is lost when
            // the floats are stored in the file.
            Assert.Equal(source.Samples[i], clip.Samples[i], 3);
        }

        File.Delete(Path.Join(folder.Path, "sounds", "Ding.wav"));
        Assert.Same(clip, content.Load<AudioClip>("sounds/Ding")); // cached until invalidated
        // With the WAV file gone, the next load has to search the folder again and falls back to
        // the JSON definition. Until this call the library keeps handing out the same clip object.
        content.Invalidate();
        Assert.Equal(44100, content.Load<AudioClip>("sounds/Ding")!.SampleRate);
    }

    /// <summary>
    /// A run nobody hears loads synthesised sounds without their samples but with the rendered length
    /// (the quiet end is cut, so the length is only known from a rendering). The length is kept in the
    /// cache folder; a damaged entry is ignored and written again; a mix of the clip is silence.
    /// </summary>
    [Theory]
    [InlineData("fresh")]
    [InlineData("cached")]
    [InlineData("damaged")]
    public void AnUnheardSoundKeepsTheRenderedLengthWithoutSamples(string cache)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Join(folder.Path, "sounds"));
        // A distinct definition per row, so the process-wide rendering memo cannot answer for the cache.
        string definition = "{ \"layers\": [ { \"seq\": \"A4:0.3 -:0.1 C5:0.2\", \"envelope\": { \"decay\": 0.1, \"sustain\": 0 } } ], \"seed\": " + cache.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }";
        File.WriteAllText(Path.Join(folder.Path, "sounds", "Bell.json"), definition);
        string cacheFolder = Path.Join(folder.Path, "cache");
        AudioClip Load(bool render)
        {
            // Each call makes a new library, since a reused one would return the clip it already
            // holds and never look at the cache folder.
            var content = new ContentLibrary(folder.Path, EngineLog.Null) { RenderSounds = render, CacheFolder = cacheFolder };
            AudioContent.Register(content);
            return content.Load<AudioClip>("sounds/Bell")!;
        }

        AudioClip heard = Load(render: true);
        if (cache != "fresh")
        {
            // This first unheard load is what puts the length entry on disk. The entry is plain
            // decimal text, which is why the test can overwrite it by hand.
            Load(render: false);
            string entry = Assert.Single(Directory.GetFiles(Path.Join(cacheFolder, "sound-lengths")));
            Assert.Equal(heard.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(entry));
            if (cache == "damaged")
            {
                File.WriteAllText(entry, "-x");
            }
            else
            {
                // A cached length is used as it stands: the sound is not rendered again.
                File.WriteAllText(entry, "1234");
            }
        }

        AudioClip unheard = Load(render: false);
        Assert.True(unheard.IsSilent);
        Assert.Empty(unheard.Samples);
        Assert.Equal(heard.SampleRate, unheard.SampleRate);
        // Only the "cached" row expects the planted 1234. The "damaged" row must arrive at the
        // true length again, as "-x" is not a number.
        Assert.Equal(cache == "cached" ? 1234 : heard.FrameCount, unheard.FrameCount);

        var mixer = new AudioMixer(heard.SampleRate);
        IAudioVoice voice = mixer.CreateVoice();
        voice.Play(unheard);
        float[] block = new float[256];
        mixer.Render(block);
        // A voice must accept a clip that reports a length but has no samples, and must not read
        // past the empty array.
        Assert.All(block, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AnOggFileIsDecoded()
    {
        using FileStream fs = File.OpenRead(Path.Join(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"));
        AudioClip clip = OggFile.Read("tone", "tone440.ogg", fs);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
        int crossings = 0;
        for (int i = 1; i < clip.FrameCount; i++)
        {
            // Counts rising crossings, one per cycle, so 440 Hz over 0.25 s gives about 110.
            // Samples are indexed by frame number here, which matches a clip with a single
            // channel.
            crossings += clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0 ? 1 : 0;
        }

        Assert.InRange(crossings, 105, 115); // 440 Hz for a quarter second
    }

    /// <summary>
    /// Eight-bit WAV samples are unsigned, so 128 is the middle and reads as 0. For 24 bits,
    /// 0x400000 is half of 0x800000, hence 0.5. Format 3 holds floats, and 0x3F000000 is the bit
    /// pattern of 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 128, 0f)]
    [InlineData(1, 24, 0x400000, 0.5f)]
    [InlineData(3, 32, 0x3F000000, 0.5f)]
    public void WavSampleFormatsAreRead(int format, int bits, int raw, float expected)
    {
        int width = bits / 8;
        // Keeps the low bytes of the little-endian integer: one byte for 8 bits, three for 24, all
        // four for 32.
        byte[] data = Wav(format, 1, 8000, bits, BitConverter.GetBytes(raw)[..width]);
        AudioClip clip = WavFile.Read("w", "w.wav", data);
        Assert.Equal(expected, clip.Samples[0], 4);
    }

    /// <summary>A broken WAV file and the reason it is refused for.</summary>
    private sealed record BrokenWav(string Name, Func<byte[]> Data, string Message)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Data is a function, so a file is built when its case runs. The "nodata" case cuts at 36
    /// bytes, 12 for the RIFF header and 24 for the format chunk, which ends the file just before
    /// the data chunk.
    /// </summary>
    private static readonly BrokenWav[] BrokenWavs =
    [
        new BrokenWav("RIFX", () => "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a RIFF WAVE file"),
        new BrokenWav("mp3 ", () => Wav(85, 1, 8000, 16, [0, 0]), "unsupported sample format 85"),
        new BrokenWav("nodata", () => Wav(1, 1, 8000, 16, [0, 0])[..36], "no data chunk"),
    ];

    /// <summary>
    /// The theory passes names and the test looks the record up again, because a public property
    /// cannot expose the private BrokenWav type. Names must therefore be unique, or Array.Find
    /// returns the first match.
    /// </summary>
    public static TheoryData<string> BrokenWavNames => new(BrokenWavs.Select(b => b.Name));

    [Theory]
    [MemberData(nameof(BrokenWavNames))]
    public void BrokenWavFilesAreRefusedWithTheReason(string kind)
    {
        BrokenWav broken = Array.Find(BrokenWavs, b => b.Name == kind)!;
        byte[] data = broken.Data();
        ContentLoadException e = Assert.Throws<ContentLoadException>(() => WavFile.Read("w", "sounds/w.wav", data));
        Assert.Contains(broken.Message, e.Errors[0].ToString(), StringComparison.Ordinal);
        Assert.StartsWith("sounds/w.wav: error: ", e.Errors[0].ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingSoundIsLoggedAndLoadsAsNothing()
    {
        using var folder = new TempFolder();
        var log = new EngineLog(null);
        var content = new ContentLibrary(folder.Path, log);
        AudioContent.Register(content);
        // A sound that is not found gives null and a log entry, not an exception, so whoever loads
        // one has to handle null.
        Assert.Null(content.Load<AudioClip>("sounds/Nope"));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("sounds/Nope: error: no .ogg, .wav or .json sound", StringComparison.Ordinal));
    }

    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] pcm)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file. The headers take 44 bytes, so
        // the field holds 44 - 8 = 36 plus the sample data.
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second: 8000 frames of one 16-bit channel give 16000. The next field is the
        // size of one frame, 2 bytes in that case.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        return ms.ToArray();
    }
}
