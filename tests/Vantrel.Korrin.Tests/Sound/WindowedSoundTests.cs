using System.Diagnostics;
using System.Globalization;
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine.Audio;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Korrin.Tests.Windowed;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// The sound really comes out while Level 1 is played in the window with the real pointer: the sound
/// server's monitor is recorded with parec, the recording must not be silent, each effect must start at
/// the moment of its cause on the game's clock, and must be heard in the recording where the game
/// started it, all with the same output delay. Needs a display, xdotool and a PulseAudio server (the CI
/// script starts one with a null sink); skipped without them.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowedSoundTests(ITestOutputHelper output)
{
    // From one effect to the next the output delay may wander by about one mixing buffer (23 ms) and
    // the server's scheduling; a dropout on a loaded machine moves it for good, so it is followed.
    private const double Jitter = 0.06;

    [SkippableFact]
    public void LevelOnePlayedWithThePointerIsHeardWithEachEffectAtItsMoment()
    {
        // A second window with a live sound output in the same test process has crashed the process in
        // raylib's texture upload now and then; until that is understood the recording runs on request.
        Skip.IfNot(
            Environment.GetEnvironmentVariable("KORRIN_WINDOWED_SOUND_TEST") == "1",
            "the windowed recording runs with KORRIN_WINDOWED_SOUND_TEST=1 (it can crash the shared test process)");
        WindowedGame.SkipUnlessPlayable();
        Skip.IfNot(SoundServer.IsReachable(out string noServer), noServer);
        using var game = new WindowedGame();
        var wall = Stopwatch.StartNew();
        using var recorder = new MonitorRecorder(wall);
        Skip.IfNot(recorder.WaitForSamples(TimeSpan.FromSeconds(10)), "parec delivered no samples from the sound server's monitor");
        StampingAudioDevice? device = null;
        var notes = new List<string>();
        var released = new List<float>();
        var optionsOpened = new List<int>();
        var passes = new List<int>();
        int failOpened = -1;
        float winOpened = -1f;
        SoundController? sounds = null;

        IEnumerable<Func<bool>?> Script(WindowedGame g)
        {
            device!.World = g.World;
            sounds = SoundController.Instance;
            Menu menu = Menu.Instance!;
            ChooseStagePopup popup = menu.selectStagePopup!;
            void OnPass(int id) => passes.Add(g.World!.Clock.FrameCount);
            IEnumerable<Func<bool>?> OptionsOpen(int count, string stage)
            {
                yield return g.Until(() => !popup.IsOpening(), $"the option row closed before {stage}");
                yield return g.Until(() => popup.IsOpening(), $"the options of {stage}", 90f);
                optionsOpened.Add(g.World!.Clock.FrameCount);
                Assert.Equal(count, popup.lstItemChoose.Count);
            }

            yield return g.Until(() => menu.gameLoadingPopup is null, "the hand-over to the main screen");
            yield return g.For(1.5f);
            Signals.Get<ChooseSuccessItem>().AddListener(OnPass);
            try
            {
                var steps = new List<IEnumerable<Func<bool>?>>
                {
                    g.TapToStart(notes),
                    OptionsOpen(3, "stage 1"),
                    g.ChooseOption(popup, "s1umbrella", notes, released),
                };
                foreach (IEnumerable<Func<bool>?> step in steps)
                {
                    foreach (Func<bool>? wait in step)
                    {
                        yield return wait;
                    }
                }

                yield return g.Until(() => menu.failPopup!.IsOpening(), "the fail popup");
                failOpened = g.World!.Clock.FrameCount;
                steps =
                [
                    OptionsOpen(3, "stage 1 after the replay"),
                    g.ChooseOption(popup, "s1rope", notes, released),
                    OptionsOpen(2, "stage 2"),
                    g.ChooseOption(popup, "s2ladder", notes, released),
                    OptionsOpen(2, "stage 3"),
                    g.ChooseOption(popup, "s3apple", notes, released),
                ];
                foreach (IEnumerable<Func<bool>?> step in steps)
                {
                    foreach (Func<bool>? wait in step)
                    {
                        yield return wait;
                    }
                }

                yield return g.Until(() => menu.winPopup!.IsOpening(), "the win popup");
                winOpened = g.World.Clock.Time;

                // The fanfare comes 0.75 s in; let it play out.
                yield return g.For(0.75f + sounds.LevelSuccess!.Length + 0.5f);
            }
            finally
            {
                Signals.Get<ChooseSuccessItem>().RemoveListener(OnPass);
            }
        }

        int exit = game.Run(new RunOptions { NoAdNetwork = true }, Script, audio =>
        {
            Skip.If(audio is VirtualAudioDevice, "the sound server is up but the game opened no sound output");
            device = new StampingAudioDevice(audio, wall);
            return device;
        });
        float[] samples = recorder.Stop();
        foreach (string note in notes)
        {
            output.WriteLine(note);
        }

        Assert.Equal(0, exit);
        Assert.Equal(4, released.Count);
        IReadOnlyList<PlayStamp> plays = device!.Plays;

        // What the game started, on its own clock, against the moments of the causes.
        var expected = new List<(PlayStamp Play, string Why)>();
        PlayStamp One(AudioClip? clip, Func<PlayStamp, bool> when, string why)
        {
            PlayStamp[] found = [.. plays.Where(p => p.Clip == clip && when(p))];
            Assert.True(found.Length == 1, $"{why}: {found.Length} starts of {clip?.Name} (all its starts: {string.Join(", ", plays.Where(p => p.Clip == clip).Select(p => p.GameTime.ToString("0.000", CultureInfo.InvariantCulture)))})");
            expected.Add((found[0], why));
            return found[0];
        }

        bool After(PlayStamp p, float cause, float seconds) => p.GameTime - cause >= seconds - 1e-4f && p.GameTime - cause <= seconds + p.Delta + 1e-4f;
        foreach (int frame in optionsOpened)
        {
            One(sounds!.Ding, p => p.Frame == frame, $"Ding as the options open (frame {frame})");
        }

        foreach (float release in released)
        {
            One(sounds!.Button, p => After(p, release, 0.1f), $"Button 0.1 s after the release at {release:0.000} s");
        }

        One(sounds!.StageFail, p => p.Frame == failOpened, "StageFail as the fail popup opens");
        Assert.Equal(3, passes.Count);
        One(sounds!.StageSuccess, p => p.Frame == passes[0], "StageSuccess at the end of the rope's clip");
        One(sounds!.StageSuccess, p => p.Frame == passes[1], "StageSuccess at the end of the ladder's clip");
        Assert.DoesNotContain(plays, p => p.Clip == sounds!.StageSuccess && p.Frame == passes[2]);
        One(sounds!.LevelSuccess, p => After(p, winOpened, 0.75f), "LevelSuccess 0.75 s into the win popup");

        // What came out: not silence, and every effect where the game started it, after the output delay.
        var heard = new EffectFinder(samples, MonitorRecorder.Rate);
        double firstPlay = plays.Min(p => p.Wall) - recorder.FirstSampleWall;
        (float peak, float rms) = heard.Level(firstPlay, heard.Seconds);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recorded {heard.Seconds:0.0} s: peak {peak:0.000}, rms {rms:0.0000} after the first sound"));
        Assert.True(peak > 0.2f && rms > 0.01f, $"the recording is (nearly) silent: peak {peak:0.000}, rms {rms:0.0000}");

        // The delay, from the first effect found anywhere within a second of where the wall clock puts it.
        (PlayStamp anchor, string anchorWhy) = expected[0];
        double anchorAt = anchor.Wall - recorder.FirstSampleWall;
        (double anchorFound, float anchorMatch) = heard.Locate(anchor.Clip, anchorAt + 0.5, 1.0);
        Assert.True(anchorMatch >= EffectFinder.Heard, $"{anchorWhy}: not found in the recording (best match {anchorMatch:0.00})");
        double delay = anchorFound - anchorAt;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"output delay {delay * 1000:0} ms (from {anchorWhy})"));
        var faults = new List<string>();
        foreach ((PlayStamp play, string why) in expected.OrderBy(e => e.Play.Wall))
        {
            double started = play.Wall - recorder.FirstSampleWall;
            (double found, float match) = heard.Locate(play.Clip, started + delay, 0.25);
            double off = found - (started + delay);
            string line = string.Create(CultureInfo.InvariantCulture, $"{why}: game {play.GameTime:0.000} s, heard {off * 1000:0} ms off the delay so far, match {match:0.00}");
            output.WriteLine(line);
            if (match < EffectFinder.Heard || Math.Abs(off) > Jitter)
            {
                faults.Add(line);
            }
            else
            {
                delay = found - started;
            }
        }

        Assert.True(faults.Count == 0, "effects not heard where the game started them:\n" + string.Join('\n', faults));
    }
}
