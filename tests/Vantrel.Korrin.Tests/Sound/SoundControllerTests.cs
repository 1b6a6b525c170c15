/*
 * Drives the sound controller by direct calls and ad signals, then reads its sources' clip,
 * volume, position and playing state. Boot sets the saved switches, boots the game, fills the clip
 * table and only then creates the controller, which finds its clips through that table. Time moves
 * only when a test runs frames on the host, so clips of known length make positions and endings
 * predictable. Most checks need no audible output; the one on the loop's join loads a shipped
 * track and examines the captured mix.
 */
using Vantrel.Core;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>The sound controller on the virtual device, with ten levels per episode and two music tracks.</summary>
public sealed class SoundControllerTests : IDisposable
{
    /// <summary>
    /// Thirty levels at ten per chapter make three episodes, one more than there are tracks, which
    /// the fallback case for level 25 needs.
    /// </summary>
    private const string TenPerEpisode = """{"runningMode":"Production","levelCount":30,"levelStart":1,"levelPerChapter":10}""";

    private readonly TestGame _game;
    private readonly Dictionary<string, AudioClip> _clips = [];

    public SoundControllerTests()
    {
        _game = new TestGame(config: TenPerEpisode);
    }

    public void Dispose() => _game.Dispose();

    private static AudioClip Tone(string name, float seconds)
    {
        // At 1000 samples a second, 0.2 s becomes 200 samples. The level is constant because tests
        // using these tones look at state and position, not at the waveform.
        var s = new float[(int)(seconds * 1000)];
        Array.Fill(s, 0.25f);
        return new AudioClip(name, s, 1000);
    }

    private AudioClip Clip(string name) => _clips[name];

    /// <summary>Boots the configuration, the game manager and the controller, after the saved switches are set.</summary>
    private SoundController Boot(bool sound = true, bool music = true, bool tracks = true)
    {
        SectionSettings.SoundEnable = sound;
        SectionSettings.MusicEnable = music;
        _game.Boot();
        // Lengths pair with names by position: button 0.2 s, ding 1 s, the two stage sounds 1.5 s,
        // level success 2 s, then tracks of 2 s and 3 s. The tests' waits rest on these values,
        // and a third music name would run past the array.
        float[] lengths = [0.2f, 1f, 1.5f, 1.5f, 2f, 2f, 3f];
        string[] names = [GameSounds.Button, GameSounds.Ding, GameSounds.StageSuccess, GameSounds.StageFail, GameSounds.LevelSuccess, .. GameSounds.Music];
        for (int i = 0; i < names.Length; i++)
        {
            _clips[names[i]] = Tone(names[i], lengths[i]);
        }

        // Without tracks the lookup returns null for each music name, and the controller ends up
        // with an empty music list.
        if (!tracks)
        {
            foreach (string name in GameSounds.Music)
            {
                _clips.Remove(name);
            }
        }

        SoundController c = SoundController.Create(_game.World, name => _clips.GetValueOrDefault(name));
        // A fixed seed makes the random picks the same on each run.
        c.random = new Random(7);
        _game.Host.Frame();
        return c;
    }

    /// <summary>
    /// Counts effect sources only; the music plays on bgSoundSource, which is not in this list.
    /// </summary>
    private static int Playing(SoundController c) => c.audioSources.Count(s => s.IsPlaying);

    [Fact]
    public void QuickClicksUseTwoSourcesAndIdleSourcesAreReused()
    {
        SoundController c = Boot();
        c.PlayRandomSfx(c.Button!, 1.3f);
        // One frame is far shorter than the 0.2 s click, so the first source is still busy and the
        // second click needs another.
        _game.Host.Frame();
        c.PlayRandomSfx(c.Button!, 1.3f);
        Assert.Equal(2, c.audioSources.Count);
        Assert.Equal(2, Playing(c));
        Assert.All(c.audioSources, s => Assert.Equal(1.3f, s.Volume));
        Assert.All(c.audioSources, s => Assert.False(s.Loop || s.PlayOnAwake));

        _game.Host.RunSeconds(0.3f);
        Assert.Equal(0, Playing(c));
        // Both sources are idle by now: the ding takes the first, one click the second, and the
        // other click has to add a third.
        c.PlayRandomSfx(c.Ding!, 1f);
        c.PlayRandomSfx(c.Button!);
        c.PlayRandomSfx(c.Button!);
        Assert.Equal(3, c.audioSources.Count); // grows only past what ever played at once
        Assert.Same(c.Ding, c.audioSources[0].Clip);
        // This source last played at 1.3; the call without a volume put it back to 1.
        Assert.Equal(1f, c.audioSources[1].Volume);
    }

    [Fact]
    public void APlayingDingIsNotStartedOverButAFinishedOneIs()
    {
        SoundController c = Boot();
        c.PlaySfxFromList(c.Ding!, 1f);
        // Half way through the 1 s ding, neither of the next two calls may move its position or
        // take over its volume.
        _game.Host.RunSeconds(0.5f);
        c.PlaySfxFromList(c.Ding!, 1f);
        c.PlaySfxIfExist(c.Ding!, 0.3f);
        Assert.Single(c.audioSources);
        Assert.InRange(c.audioSources[0].Time, 0.45f, 0.55f);
        Assert.Equal(1f, c.audioSources[0].Volume);

        _game.Host.RunSeconds(0.6f);
        c.PlaySfxIfExist(c.Ding!, 0.3f); // finished: plays again on the source that holds it
        Assert.Single(c.audioSources);
        Assert.True(c.audioSources[0].IsPlaying);
        Assert.Equal(0.3f, c.audioSources[0].Volume);

        c.PlayRandomSfx(c.Ding!, 1f); // this form always plays over itself
        Assert.Equal(2, Playing(c));
    }

    [Fact]
    public void StopSfxStopsEveryHolderEvenWithEffectsOff()
    {
        SoundController c = Boot();
        c.PlayRandomSfx(c.Button!, 1f);
        c.PlayRandomSfx(c.Button!, 1f);
        c.PlayRandomSfx(c.Ding!, 1f);
        c.TurnSound(false);
        // The clicks hold sources 0 and 1 and the ding source 2, so only the ding is left playing.
        c.StopSFX(c.Button!);
        Assert.Equal(1, Playing(c));
        Assert.True(c.audioSources[2].IsPlaying);
    }

    [Fact]
    public void TheArrayFormsPickAClipAndKeepTheSourcesVolume()
    {
        SoundController c = Boot();
        // Leaves one idle source at volume 0.4, which the array form then reuses without touching
        // the volume.
        c.PlayRandomSfx(c.Button!, 0.4f);
        _game.Host.RunSeconds(0.3f);
        AudioClip[] pair = [c.StageSuccess!, c.StageFail!];
        c.PlayRandomSfx(pair);
        Assert.Single(c.audioSources);
        Assert.Contains(c.audioSources[0].Clip, pair);
        Assert.Equal(0.4f, c.audioSources[0].Volume);

        var seen = new HashSet<AudioClip>();
        for (int i = 0; i < 40; i++)
        {
            // Both clips are stopped before each draw, because this form does not restart a clip
            // that is still playing. Forty draws must bring up both.
            c.StopSFX(c.StageSuccess!);
            c.StopSFX(c.StageFail!);
            c.PlaySfxIfExist(pair);
            seen.Add(c.audioSources.First(s => s.IsPlaying).Clip!);
        }

        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The episode is the level id divided by ten: 9 gives the first track and 10 the second. Id 25
    /// gives a third episode with no track, and a negative id also ends on the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(25, 0)] // episode 3 has no track of its own: the first one plays
    [InlineData(-5, 0)]
    public void EpisodeMusicAndItsFallback(int levelId, int track)
    {
        SoundController c = Boot();
        c.PlayBgCustomEpisode(levelId);
        Assert.Same(c.Listbg[track], c.bgSoundSource!.Clip);
        Assert.True(c.bgSoundSource.IsPlaying);
        Assert.Equal(0.7f, c.bgSoundSource.Volume);
        Assert.True(c.IsMusicLoopRunning);
    }

    [Fact]
    public void ANewVolumeForThePlayingClipDoesNotRestartIt()
    {
        SoundController c = Boot();
        AudioSource music = c.bgSoundSource!;
        c.PlayBgCustomEpisode(0);
        _game.Host.RunSeconds(1f);
        c.PlayMusicBg(c.Listbg[0], 0.5f);
        Assert.Equal(0.5f, music.Volume);
        Assert.InRange(music.Time, 0.95f, 1.05f);

        c.PlayMusicBg(c.Listbg); // the random form leaves a playing pick alone
        c.PlayMusicBg(c.Listbg);
        // A random pick may have changed the track, so the position only has to be kept if the
        // first track is still the one playing.
        Assert.True(music.Time > 0.95f || music.Clip != c.Listbg[0]);

        c.PlayMusicBg(c.Listbg[1], 0.6f);
        Assert.Same(c.Listbg[1], music.Clip);
        // No frame has run since the random calls, so the position is zero whether this call or
        // one of those started the second track.
        Assert.Equal(0f, music.Time);
    }

    /// <summary>
    /// The time scale, even at 0, must not change the count, as the loop waits in real time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void TheMusicRestartsEveryPlayThroughOfRealTime(float timeScale)
    {
        SoundController c = Boot();
        AudioSource music = c.bgSoundSource!;
        music.Loop = false; // so that only the loop can start it again
        _game.World.Clock.TimeScale = timeScale;
        c.PlayBgCustomEpisode(0); // a 2 s track
        int restarts = 0;
        int silentFrames = 0;
        float last = 0;
        // Seven seconds of frames over a 2 s track give restarts near 2, 4 and 6 s, hence the
        // three expected below.
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            _game.Host.Frame();
            if (!music.IsPlaying)
            {
                silentFrames++;
            }
            else if (music.Time < last)
            {
                restarts++;
            }

            // A restart shows as a position lower than the frame before; a silent frame resets the
            // mark to 0.
            last = music.IsPlaying ? music.Time : 0;
        }

        Assert.Equal(3, restarts);
        Assert.True(silentFrames <= 3, $"{silentFrames} silent frames");
        Assert.True(c.IsMusicLoopRunning);
    }

    [Fact]
    public void TheEpisodeMusicGoesRoundWithoutAClickOrAGap()
    {
        var content = new Vantrel.Engine.Content.ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), Vantrel.Engine.Diagnostics.EngineLog.Null);
        AudioContent.Register(content);
        AudioClip track = content.Load<AudioClip>("sounds/" + GameSounds.Music[0])!;
        SoundController c = Boot();
        var device = (VirtualAudioDevice)_game.World.Services.Audio;
        device.Capture = true;
        // Replaces the constant tones after Boot, as they would say nothing about the join of a
        // real waveform.
        c.Listbg = [track];
        c.PlayBgCustomEpisode(0);
        _game.Host.RunSeconds(track.Length + 1f); // past the loop's first restart

        float[] heard = device.CapturedMono();
        int rate = device.SampleRate;
        // Capture was switched on with no frame before the music began, so the track's length in
        // samples is also the index where it goes round.
        int restart = (int)(track.Length * rate);
        float largestStep = 0;
        float quietest = float.MaxValue;
        for (int i = restart - (rate / 4); i < restart + (rate / 4); i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(heard[i] - heard[i - 1]));
        }

        // Takes the peak of each 10 ms window within a quarter second of the join; the lowest peak
        // reveals a gap.
        for (int w = restart - (rate / 4); w < restart + (rate / 4); w += rate / 100)
        {
            quietest = MathF.Min(quietest, heard.AsSpan(w, rate / 100).ToArray().Max(MathF.Abs));
        }

        Assert.True(c.IsMusicLoopRunning);
        Assert.True(largestStep < 0.08f, $"a step of {largestStep} where the music goes round");
        Assert.True(quietest > 0.05f, $"the music drops to {quietest} where it goes round");
    }

    [Fact]
    public void AnAdPausesTheMusicAndItsEndResumesIt()
    {
        SoundController c = Boot();
        AudioSource music = c.bgSoundSource!;
        c.PlayBgCustomEpisode(0);
        _game.Host.RunSeconds(0.5f);

        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        Assert.True(music.IsPaused);
        Assert.False(c.IsMusicLoopRunning);
        Assert.True(c.IsShowingFullscreenAds);

        _game.Host.RunSeconds(1f);
        // Level 10 belongs to the second track, so a clip still equal to the first shows the call
        // was ignored.
        c.PlayBgCustomEpisode(10); // a level started under the ad gets no new music
        Assert.Same(c.Listbg[0], music.Clip);
        c.PlaySfxFromList(c.Ding!, 1f); // effects still play
        Assert.Equal(1, Playing(c));

        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
        Assert.False(c.IsShowingFullscreenAds);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, 0.45f, 0.55f); // resumed, not restarted
        // Resuming brings back the source only; the restart loop stopped by the ad is not started
        // again.
        Assert.False(c.IsMusicLoopRunning);
    }

    [Fact]
    public void AnAdEndingBeforeAnyMusicStartsTheSavedLevelsEpisode()
    {
        SoundController c = Boot();
        // Level 14 falls in the second episode, so the second track shows that the saved level was
        // used and not the default first one.
        GameManager.Instance.levelData.Current = 14;
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        Assert.Null(c.bgSoundSource!.Clip);
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
        Assert.Same(c.Listbg[1], c.bgSoundSource.Clip);
        Assert.True(c.bgSoundSource.IsPlaying);
    }

    [Fact]
    public void WithoutMusicClipsEveryMusicCallPlaysNothingAndSaysSoOnce()
    {
        SoundController c = Boot(tracks: false);
        Assert.Empty(c.Listbg);
        c.PlayBgCustomEpisode(0);
        c.PlayBgCustomEpisode(14);
        c.PlayMusicBg(c.Listbg);
        c.TurnMusicBackGround(false);
        c.TurnMusicBackGround(true);
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
        _game.Host.RunSeconds(0.5f);
        Assert.False(c.bgSoundSource!.IsPlaying);
        Assert.False(c.IsMusicLoopRunning);
        c.PlaySfxFromList(c.Ding!, 1f); // effects still play
        Assert.Equal(1, Playing(c));
        // Passes only on exactly one match, so both a missing message and a repeated one fail.
        Assert.Single(_game.Log.RecentEngineMessages, m => m.Contains("without music", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAdWithMusicOffLeavesTheMusicAlone()
    {
        SoundController c = Boot(music: false);
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
        // With music on, the end of an ad would start the saved level's episode here; with it off
        // the source must not even receive a clip.
        Assert.Null(c.bgSoundSource!.Clip);
        Assert.False(c.bgSoundSource.IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void TheSavedSwitchesDecideWhatIsHeard(bool sound, bool music)
    {
        SoundController c = Boot(sound, music);
        Assert.Equal(sound, SoundController.IsSound);
        Assert.Equal(music, SoundController.IsMusic);
        c.PlayRandomSfx(c.Button!, 1.3f);
        c.PlaySfxFromList(c.Ding!, 1f);
        c.PlaySfxIfExist(c.StageFail!, 1f);
        c.PlayBgCustomEpisode(0);
        c.PlayMusicBg(c.Listbg);
        // Three different clips overlap, so each needs its own source; with effects off no source
        // is created at all.
        Assert.Equal(sound ? 3 : 0, c.audioSources.Count);
        Assert.Equal(music, c.bgSoundSource!.IsPlaying);
        Assert.Equal(music, c.IsMusicLoopRunning);
    }

    [Fact]
    public void MusicOffAndOnPlaysTheLastClipWithoutALoop()
    {
        SoundController c = Boot();
        AudioSource music = c.bgSoundSource!;
        c.PlayBgCustomEpisode(12);
        _game.Host.RunSeconds(1f);
        c.TurnMusicBackGround(false);
        Assert.False(music.IsPlaying);
        Assert.False(c.IsMusicLoopRunning);

        c.TurnMusicBackGround(true);
        Assert.Same(c.Listbg[1], music.Clip);
        Assert.True(music.IsPlaying);
        // Switching off stops the music instead of pausing it: 1 s had played, yet it begins again
        // from zero.
        Assert.Equal(0f, music.Time);
        Assert.False(c.IsMusicLoopRunning);
    }

    [Fact]
    public void MusicOnWithoutAnyClipPlaysTheFirstTrack()
    {
        // Booting with music off leaves the source without a clip, so switching on has no last
        // clip to return to.
        SoundController c = Boot(music: false);
        c.TurnMusicBackGround(true);
        Assert.Same(c.Listbg[0], c.bgSoundSource!.Clip);
        Assert.True(c.bgSoundSource.IsPlaying);
    }

    [Fact]
    public void EffectsSwitchedOffLetThePlayingOneFinish()
    {
        SoundController c = Boot();
        c.PlaySfxFromList(c.LevelSuccess!, 1.3f);
        c.TurnSound(false);
        // The 2 s fanfare is still playing after 1 s and over after 2.1 s, though effects were
        // switched off right after it began.
        _game.Host.RunSeconds(1f);
        Assert.True(c.audioSources[0].IsPlaying);
        c.PlayRandomSfx(c.Button!, 1.3f);
        Assert.Single(c.audioSources);
        _game.Host.RunSeconds(1.1f);
        Assert.False(c.audioSources[0].IsPlaying);

        c.TurnSound(true);
        c.PlayRandomSfx(c.Button!, 1.3f);
        Assert.True(c.audioSources[0].IsPlaying);
    }

    [Fact]
    public void ASecondControllerRemovesItselfButCopiesTheSwitches()
    {
        SoundController first = Boot();
        // Changed after the first controller has read it, so a false IsSound below can only come
        // from the second one's copy.
        SectionSettings.SoundEnable = false;
        SoundController second = SoundController.Create(_game.World, name => _clips.GetValueOrDefault(name));
        _game.Host.Frame();
        Assert.Same(first, SoundController.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(SoundController.IsSound);
        Assert.True(first.GameObject.KeepAcrossScenes);
    }
}
