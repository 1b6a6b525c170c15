/*
 * Loads each named clip through a content library that has the audio content registered, and holds
 * them all to the same limits on length, level and edges. The library is built once in a static
 * field and shared by the theory's cases, while Peak measures loudness over the whole clip and
 * over its two ends.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>The ice cave's and the summit gate's own sounds, rendered as the game loads them.</summary>
public class SummitSoundsTests
{
    private static readonly ContentLibrary Content = Library();

    private static ContentLibrary Library()
    {
        var content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null);
        AudioContent.Register(content);
        return content;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        // Starting from 0 makes an empty span count as silence.
        float p = 0;
        foreach (float x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }

        return p;
    }

    [Theory]
    [InlineData("CaveRumble")]
    [InlineData("IcicleCrack")]
    [InlineData("IceShatter")]
    [InlineData("HelmetClonk")]
    [InlineData("YetiSnore")]
    [InlineData("YetiRoar")]
    [InlineData("MusicBoxTune")]
    [InlineData("CymbalCrash")]
    [InlineData("TorchWhoosh")]
    [InlineData("IceMelt")]
    [InlineData("SwitchClick")]
    [InlineData("SnowSlump")]
    [InlineData("RopeFray")]
    [InlineData("RopeTwang")]
    [InlineData("GlueSquelch")]
    [InlineData("KeyTurn")]
    [InlineData("PadlockClank")]
    [InlineData("GateCreak")]
    [InlineData("HammerClang")]
    [InlineData("VillageBells")]
    [InlineData("LetterFlutter")]
    public void EachIsShortCleanStartsAtOnceAndNeverClips(string name)
    {
        AudioClip clip = Content.Load<AudioClip>(AudioContent.Folder + "/" + name) ?? throw new InvalidOperationException($"{name} did not load");
        Assert.InRange(clip.Length, 0.03f, 4.5f);
        Assert.InRange(Peak(clip.Samples), 0.3f, 0.9f);
        // A clip that began or ended away from zero would jump there, which is heard as a click.
        Assert.Equal((0f, 0f), (clip.Samples[0], clip.Samples[^1]));
        int tenMs = clip.SampleRate / 100;
        // Looks at the first 100 ms; the Min is needed because clips as short as 30 ms are
        // allowed.
        Assert.True(Peak(clip.Samples.AsSpan(0, Math.Min(clip.FrameCount, 10 * tenMs))) > 0.02f, "silent start");
        // The last 10 ms need no such clamp, as the length check above has already ruled out
        // anything shorter.
        Assert.True(Peak(clip.Samples.AsSpan(clip.FrameCount - tenMs)) < 0.2f, "cut off at the end");
    }
}
