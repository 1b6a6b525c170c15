/*
 * Plays Level 1 until the player has asked for a rewarded video, then listens to the mix just
 * after it closes. Each case is a name and an action: the theory passes only the name, and the
 * test looks the case up and runs its action on its own instance, with a fresh session and data
 * folder. Choose and Tap move the game on, and the simulated mediation service tells when a video
 * is on screen. The music source must be paused while the video shows, and the captured samples
 * must carry sound once it is gone.
 */
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// Level 1 played headless as the executable runs it, with every ad filling: the music pauses under a
/// rewarded video and is heard again in the first moments after the video closes.
/// </summary>
public sealed class MusicAfterVideoTests : IDisposable
{
    private readonly TempFolder _data = new(create: false);
    private readonly GameSession _session;
    private readonly VirtualAudioDevice _audio = new() { Capture = true };
    private readonly World _world;
    private readonly DeterministicHost _host;

    public MusicAfterVideoTests()
    {
        var options = new RunOptions { DataDir = _data, Headless = true, AdFill = 1, AdDisplayFail = 0 };
        _session = GameSession.Open(options, TextWriter.Null);
        // The capturing device goes in before the world is created, so that everything the scene
        // plays lands in it.
        _session.Services.Audio = _audio;
        _world = _session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        _world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(_world) { Render = false };
    }

    public void Dispose()
    {
        // The session goes first because its data directory is the folder deleted next.
        _session.Dispose();
        _data.Dispose();
    }

    private Menu Menu => Menu.Instance!;

    private void RunUntil(Func<bool> condition, string what) => _host.RunUntilOrFail(condition, 120 * 60, what);

    private void Tap(GameObject go) => _host.Tap(go.GetComponent<RectTransform>()!.CanvasRect.Center);

    private void Choose(string clip)
    {
        ChooseStagePopup popup = Menu.selectStagePopup!;
        // A second choice can come while the previous row is still open, so the row must be
        // unclicked, full size and hold this clip before the tap.
        RunUntil(
            () => popup.IsOpening() && !popup.isClick && popup.Transform.LocalScale.X >= 1f
                && popup.lstItemChoose.Exists(b => b.chooseItem?.clipControl?.Name == clip),
            $"the options with {clip}");
        _host.RunSeconds(0.3f);
        Tap(popup.lstItemChoose.Single(b => b.chooseItem?.clipControl?.Name == clip).GameObject);
    }

    private static double Rms(float[] samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * s;
        }

        // An empty capture gives 0 here, not 0 divided by 0.
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>A paid video and how the player asks for it, from the first stage's options.</summary>
    private sealed record Video(string Name, Action<MusicAfterVideoTests> Ask)
    {
        public override string ToString() => Name;
    }

    private static readonly Video[] Videos =
    [
        new Video("the rewarded option of stage 1", t => t.Choose("s1hook")),
        new Video(
            "the fail popup's continue on stage 2",
            t =>
            {
                // The rope passes stage 1 and the pogo fails stage 2, which brings up the fail
                // popup with its continue offer.
                t.Choose("s1rope");
                t.Choose("s2pogo");
                FailPopup fail = t.Menu.failPopup!;
                t.RunUntil(() => fail.isTimeCoundown && fail.continueButton!.Transform.LocalScale.X >= 1f, "the continue offer");
                t.Tap(fail.continueButton!.GameObject);
            }),
    ];

    public static TheoryData<string> VideoNames => new(Videos.Select(v => v.Name));

    [Theory]
    [MemberData(nameof(VideoNames))]
    public void TheMusicIsHeardAtOnceWhenAPaidVideoCloses(string name)
    {
        RunUntil(() => Menu.gameLoadingPopup is null, "the hand-over");
        _host.RunSeconds(1.5f);
        Tap(Menu.startTextGO!);
        Array.Find(Videos, v => v.Name == name)!.Ask(this);

        var mediation = (SimulatedMediationService)_world.GetService<IMediationService>()!;
        RunUntil(() => mediation.CurrentView is not null, "the video");
        AudioSource music = SoundController.Instance.bgSoundSource!;
        Assert.True(music.IsPaused);

        // Watched until it pays out, then closed.
        _host.RunSeconds(6f);
        Assert.True(music.IsPaused);
        // A tap that does not close the video is repeated every half second until no view is left.
        while (mediation.CurrentView is not null)
        {
            _host.RunSeconds(0.5f);
            _host.Tap(TestAdView.CloseButton(_world.Services.Screen).Center);
        }

        Assert.True(GameManager.Instance.lastTimeShowInters >= 0, "the video did not pay out");
        // Cleared only after the close; otherwise music from before the video would count towards
        // the level measured over the next 0.25 s.
        _audio.ClearCapture();
        _host.RunSeconds(0.25f);
        Assert.True(music.IsPlaying);
        Assert.True(Rms(_audio.CapturedMono()) > 0.02, "the music is not heard in the quarter second after the video closed");
    }
}
