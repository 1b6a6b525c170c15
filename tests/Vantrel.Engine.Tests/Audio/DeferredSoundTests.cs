/*
 * Checks that a clip built with AudioClip.Deferred yields the same samples whoever finishes it:
 * many threads reading at once, the thread that plays it, or a background worker after a content
 * load. The last test calls AudioContent.RenderOrRead straight on a temporary folder and then
 * tampers with what it left there. Its three cases share one opening, a first render that leaves
 * one file, and then branch on how that file or the definition differs at the second call.
 * Definition is the common input; a test that needs another sound swaps a piece of its text.
 */
using System.Runtime.InteropServices;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine.Tests.Audio;

/// <summary>Synthesised sounds made off the frame: on workers or by whoever needs them first, and kept on disk.</summary>
public sealed class DeferredSoundTests
{
    private const string Definition = """{ "layers": [ { "seq": "A4:0.2 C5:0.1", "envelope": { "decay": 0.1, "sustain": 0 } } ], "seed": 11 }""";

    [Fact]
    public void ADeferredClipIsMadeOnceHoweverManyThreadsAskAtOnce()
    {
        int made = 0;
        var clip = AudioClip.Deferred("tone", 22050, () =>
        {
            Interlocked.Increment(ref made);
            // The pause keeps the first maker busy long enough for other threads to arrive while
            // the clip is unfinished. Without it the race could pass unnoticed.
            Thread.Sleep(20);
            return new AudioClip("tone", [0.1f, 0.2f, 0.3f, 0.4f], 22050, 2);
        });
        Assert.False(clip.IsReady);

        float[][] seen = new float[16][];
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Four interleaved samples over two channels make two frames, so the count is per frame
        // and not per sample.
        Assert.Equal((2, 2, 22050), (clip.FrameCount, clip.Channels, clip.SampleRate));
    }

    [Fact]
    public void PlayingAClipStillBeingMadeFinishesItOnThePlayersThreadAndSoundsTheSame()
    {
        float[] samples = [.. Enumerable.Range(0, 512).Select(i => MathF.Sin(i * 0.1f) * 0.5f)];
        var deferred = AudioClip.Deferred("wave", 44100, () => new AudioClip("wave", samples, 44100));
        var ready = new AudioClip("wave", samples, 44100);

        // A new mixer and voice are built on each call, so nothing left from the first mix can
        // colour the second.
        float[] Mix(AudioClip clip)
        {
            var mixer = new AudioMixer(44100);
            IAudioVoice voice = mixer.CreateVoice();
            voice.Play(clip);
            Assert.True(clip.IsReady);
            float[] block = new float[512];
            mixer.Render(block);
            return block;
        }

        Assert.Equal(Mix(ready), Mix(deferred));
    }

    [Fact]
    public void ALoadedDefinitionIsRenderedByTheWorkersWithoutBeingAskedFor()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("sounds"));
        // A definition of its own, so the process-wide memo of rendered sounds has not seen it.
        File.WriteAllText(folder.File("sounds/Chime.json"), Definition.Replace("11", "12", StringComparison.Ordinal));
        var content = new ContentLibrary(folder.Path, EngineLog.Null);
        AudioContent.Register(content);

        AudioClip clip = content.Load<AudioClip>("sounds/Chime")!;

        // The wait polls IsReady and leaves Samples alone, because reading Samples can itself
        // finish a clip, as the first test shows, and would hide a worker that never ran.
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(30)), "no worker rendered the sound");
        Assert.Equal(Synthesizer.Render(SoundDefinition.Parse("Chime", "sounds/Chime.json", Definition.Replace("11", "12", StringComparison.Ordinal))).Samples, clip.Samples);
    }

    [Theory]
    [InlineData("kept")]
    [InlineData("damaged")]
    [InlineData("changed")]
    public void RenderedSamplesAreKeptOnDiskByTheirDefinition(string next)
    {
        using var folder = new TempFolder();
        SoundDefinition def = SoundDefinition.Parse("Bell", "sounds/Bell.json", Definition);
        AudioClip first = AudioContent.RenderOrRead(folder.Path, def, Definition);
        string entry = Assert.Single(Directory.GetFiles(folder.File(AudioContent.SoundsCacheFolder), "*", SearchOption.AllDirectories));
        byte[] written = File.ReadAllBytes(entry);

        switch (next)
        {
            case "kept":
                {
                    // What the cache holds is what the next start plays: the sound is not rendered again.
                    float[] marker = [0.5f, -0.5f, 0.25f];
                    // The payload is two four-byte integers, the sample rate and 1, then the raw
                    // floats: 8 + 3 × 4 = 20 bytes. The marker is no rendering of this definition,
                    // so getting it back proves the cache was read.
                    byte[] payload = [.. BitConverter.GetBytes(def.SampleRate), .. BitConverter.GetBytes(1), .. MemoryMarshal.AsBytes(marker.AsSpan())];
                    new DiskCache(folder.File(AudioContent.SoundsCacheFolder)).Write(AudioContent.SoundKey(def, Definition), payload);
                    Assert.Equal(marker, AudioContent.RenderOrRead(folder.Path, def, Definition).Samples);
                    break;
                }

            case "damaged":
                // Half an entry must count as no entry: the sound comes out as before and the file
                // is restored byte for byte.
                File.WriteAllBytes(entry, written[..(written.Length / 2)]);
                Assert.Equal(first.Samples, AudioContent.RenderOrRead(folder.Path, def, Definition).Samples);
                Assert.Equal(written, File.ReadAllBytes(entry));
                break;

            default:
                {
                    // One changed note gives another key, so the second render adds a file beside
                    // the first and the folder holds two.
                    string other = Definition.Replace("A4", "B4", StringComparison.Ordinal);
                    AudioClip changed = AudioContent.RenderOrRead(folder.Path, SoundDefinition.Parse("Bell", "sounds/Bell.json", other), other);
                    Assert.NotEqual(first.Samples, changed.Samples);
                    Assert.Equal(2, Directory.GetFiles(folder.File(AudioContent.SoundsCacheFolder), "*", SearchOption.AllDirectories).Length);
                    break;
                }
        }
    }
}
