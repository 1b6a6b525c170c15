/*
 * Drives audio sources through a world whose sound device is virtual, so playback advances only
 * when the host runs a frame. Each frame is 0.1 seconds, or 100 samples at the device's 1000 Hz,
 * which makes positions and end points exact enough to assert. The test runner builds a new
 * instance for each case, so the device, world and source start fresh every time.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Hosting;

namespace Vantrel.Engine.Tests.Audio;

/// <summary>Sources on the virtual device: playback follows the world's real time, frame by frame.</summary>
public class AudioSourceTests
{
    private readonly VirtualAudioDevice _device = new(1000);
    private readonly World _world;
    private readonly DeterministicHost _host;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _world = new World(new EngineServices { Audio = _device });
        _host = new DeterministicHost(_world, 0.1f);
        _source = new GameObject(_world, "speaker").AddComponent<AudioSource>();
        // One frame runs before any test body, while the source has no clip and so nothing to
        // play.
        _host.Frame();
    }

    /// <summary>A clip of <paramref name="seconds"/> at the device's rate, a constant level.</summary>
    internal static AudioClip Tone(float seconds, int rate = 1000, float level = 0.5f)
    {
        // Rounding keeps a product that lands just under a whole number from losing a sample.
        var s = new float[(int)MathF.Round(seconds * rate)];
        // With a constant level, a captured sample directly shows the gain applied to it.
        Array.Fill(s, level);
        return new AudioClip("tone", s, rate);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // game time frozen: sound still runs on real time
    public void AClipPlaysOutAndStops(float timeScale)
    {
        _world.Clock.TimeScale = timeScale;
        _source.Clip = Tone(0.5f);
        _source.Play();
        // Four frames reach 0.4 of 0.5 seconds; the fifth uses up the clip.
        _host.RunFrames(4);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.4f, _source.Time, 3);
        _host.Frame();
        Assert.False(_source.IsPlaying);
        Assert.NotNull(_source.Clip); // the clip stays for the next play
    }

    [Fact]
    public void ALoopKeepsGoingUntilLoopingIsTurnedOff()
    {
        _source.Clip = Tone(0.5f);
        _source.Loop = true;
        _source.Play();
        // 1.7 seconds is three whole passes and 0.2 into the fourth, so 0.3 seconds, or three
        // frames, remain once looping is off.
        _host.RunFrames(17);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2f, _source.Time, 3);

        _source.Loop = false; // finishes the pass it is in
        _host.RunFrames(2);
        Assert.True(_source.IsPlaying);
        _host.RunFrames(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayOrUnPauseGoesOn()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        _host.RunFrames(3);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // Paused frames must not count: the position stays at 0.3 however many run.
        _host.RunFrames(20);
        Assert.Equal(0.3f, _source.Time, 3);

        _source.UnPause();
        _host.RunFrames(2);
        Assert.Equal(0.5f, _source.Time, 3);

        _source.Pause();
        _source.Play(); // a paused source resumes rather than restarting
        _host.RunFrames(1);
        Assert.Equal(0.6f, _source.Time, 3);

        _source.Play(); // a playing one starts over
        _host.RunFrames(1);
        Assert.Equal(0.1f, _source.Time, 3);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        _source.UnPause(); // not paused: nothing
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void ANewClipCutsTheOldOneAndDisablingStops()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        // Assigning a different clip stops playback and does not start the new one; that takes
        // another call to Play.
        _source.Clip = Tone(2f);
        Assert.False(_source.IsPlaying);

        _source.Play();
        _source.GameObject.SetActive(false);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysEachTimeTheSourceIsEnabled()
    {
        var go = new GameObject(_world, "ambience");
        // The object is inactive while the clip is set, so activating it is what starts the sound.
        go.SetActive(false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.Clip = Tone(1f);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);

        AudioSource quiet = go.AddComponent<AudioSource>();
        quiet.PlayOnAwake = false;
        quiet.Clip = Tone(1f);
        // The second source joined an active object, so it takes an off and on cycle to test its
        // enabling with the clip in place.
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(quiet.IsPlaying);
    }

    [Theory]
    [InlineData(AudioBus.Effects, 0.5f)]
    [InlineData(AudioBus.Music, 0.125f)] // its volume, then ducked
    public void ASourceSoundsAtItsOwnVolumeTimesItsBus(AudioBus bus, float level)
    {
        AudioFrameSystem mix = AudioFrameSystem.EnsureIn(_world);
        _source.Bus = bus;
        _source.Clip = Tone(3f, level: 1f);
        _source.Play();
        // Levels change after Play, so they must reach a voice that is already sounding. For
        // music, 0.5 times 0.25 gives 0.125.
        mix.EffectsVolume = 0.5f;
        mix.MusicVolume = 0.5f;
        mix.MusicDuck = 0.25f;
        _device.Capture = true;
        _host.RunFrames(5);
        // The last sample is read, five frames on, when any gradual change of gain has had time to
        // settle.
        Assert.Equal(level, _device.CapturedMono()[^1], 2);
    }

    [Fact]
    public void ASuspendedClockHoldsTheEffectsAndLetsTheMusicPlayOn()
    {
        // The clip is set before the component is added, so this source starts without a call to
        // Play.
        AudioSource music = new GameObject(_world, "music").AddComponent(new AudioSource { Bus = AudioBus.Music, Clip = Tone(5f) });
        _source.Clip = Tone(5f);
        _source.Play();
        _host.RunFrames(2);

        // Suspending differs from a time scale of 0, under which effects keep sounding.
        _world.Clock.Suspended = true;
        _host.RunFrames(5);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.2f, _source.Time, 2);
        Assert.True(music.IsPlaying);

        _world.Clock.Suspended = false;
        _host.RunFrames(3);
        Assert.True(_source.IsPlaying);
        // Three frames from 0.2 would give 0.5; the range leaves room for the resume to take
        // effect a frame late.
        Assert.InRange(_source.Time, 0.35f, 0.55f);
    }
}
