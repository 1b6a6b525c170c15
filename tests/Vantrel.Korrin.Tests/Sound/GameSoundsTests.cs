using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>The sounds shipped in the content folder, rendered as the game loads them.</summary>
public class GameSoundsTests
{
    private static readonly ContentLibrary Content = Library();

    private static ContentLibrary Library()
    {
        var content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null);
        AudioContent.Register(content);
        return content;
    }

    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string> { GameSounds.Button, GameSounds.Ding, GameSounds.StageSuccess, GameSounds.StageFail, GameSounds.LevelSuccess };
        foreach (string name in GameSounds.Level)
        {
            data.Add(name);
        }

        return data;
    }

    public static TheoryData<string> Music() => [.. GameSounds.Music];

    private static AudioClip Load(string name) =>
        Content.Load<AudioClip>(AudioContent.Folder + "/" + name) ?? throw new InvalidOperationException($"{name} did not load");

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }

        return p;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreShortCleanAndNeverClip(string name)
    {
        AudioClip clip = Load(name);
        Assert.InRange(clip.Length, 0.03f, 3.5f);
        Assert.InRange(Peak(clip.Samples), 0.3f, 0.9f);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);

        // Sound starts at once (no dead air before the moment it marks) and has died down by the end.
        int tenMs = clip.SampleRate / 100;
        Assert.True(Peak(clip.Samples.AsSpan(0, Math.Min(clip.FrameCount, 10 * tenMs))) > 0.02f, "silent start");
        Assert.True(Peak(clip.Samples.AsSpan(clip.FrameCount - tenMs)) < 0.2f, "cut off at the end");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void MusicLoopsWithoutAGap(string name)
    {
        AudioClip clip = Load(name);
        Assert.InRange(clip.Length, 60f, 120f); // at least a minute before it goes round
        Assert.InRange(Peak(clip.Samples), 0.3f, 0.9f);

        // Played by a looping voice, the join sounds like any other moment of the track.
        var mixer = new AudioMixer(clip.SampleRate);
        IAudioVoice voice = mixer.CreateVoice();
        voice.Loop = true;
        voice.Play(clip);
        var stereo = new float[clip.FrameCount * 2];
        mixer.Render(stereo); // first pass; the ramp-in is at its start
        var seam = new float[2 * 2 * 4410];
        for (int i = 0; i < (clip.FrameCount / 4410) - 1; i++)
        {
            mixer.Render(stereo.AsSpan(0, 2 * 4410));
        }

        mixer.Render(seam);
        float largestStep = 0;
        float quiet = float.MaxValue;
        for (int i = 2; i < seam.Length; i += 2)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(seam[i] - seam[i - 2]));
        }

        for (int w = 0; w + 441 <= seam.Length / 2; w += 441)
        {
            float p = 0;
            for (int i = w; i < w + 441; i++)
            {
                p = MathF.Max(p, MathF.Abs(seam[2 * i]));
            }

            quiet = MathF.Min(quiet, p);
        }

        Assert.True(voice.IsPlaying);
        Assert.True(largestStep < 0.12f, $"a step of {largestStep} near the loop point");
        Assert.True(quiet > 0.02f, "a gap near the loop point");
        (float s, float n) = (MathF.Abs(clip.Samples[0] - clip.Samples[^1]), MathF.Abs(clip.Samples[1] - clip.Samples[0]) + MathF.Abs(clip.Samples[^1] - clip.Samples[^2]));
        Assert.True(s <= (2 * n) + 0.01f, $"first and last samples differ by {s}");
    }

    /// <summary>
    /// A minute of music must not be a short loop played over: no shift by a half, a third or a
    /// quarter, a sixth or an eighth of the track lines it up with itself.
    /// Each second of the track is also heard: none falls quiet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Music))]
    public void MusicHasSectionsOfItsOwnAndNoSilence(string name)
    {
        AudioClip clip = Load(name);
        float[] s = clip.Samples;
        double rms = Rms(s, 0, s.Length);
        foreach (int parts in (int[])[2, 3, 4, 6, 8])
        {
            int shift = s.Length / parts;
            double diff = 0;
            for (int i = 0; i + shift < s.Length; i++)
            {
                double d = s[i] - s[i + shift];
                diff += d * d;
            }

            diff = Math.Sqrt(diff / (s.Length - shift));
            Assert.True(diff > 0.8 * rms, $"{name} shifted by 1/{parts} of its length matches itself (difference {diff:0.000}, level {rms:0.000})");
        }

        for (int second = 0; second + 1 <= clip.Length; second++)
        {
            Assert.True(Rms(s, second * clip.SampleRate, clip.SampleRate) > 0.2 * rms, $"{name} falls quiet at {second} s");
        }
    }

    private static double Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++)
        {
            sum += s[i] * s[i];
        }

        return Math.Sqrt(sum / count);
    }

    [Fact]
    public void TheControllerFindsEveryClipByName()
    {
        foreach (string name in (string[])[GameSounds.Button, GameSounds.Ding, GameSounds.StageSuccess, GameSounds.StageFail, GameSounds.LevelSuccess, .. GameSounds.Music, .. GameSounds.Level])
        {
            Assert.True(File.Exists(Path.Join(Content.Root, AudioContent.Folder, name + ".json")), name);
        }
    }
}
