using System.Globalization;
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// Level 1 played headless the way the executable runs it — its session, scene and sounds — on the
/// virtual sound output with the mix kept. Each effect must start in the mix at the moment of its cause:
/// the options' bell as the options open, the click 0.1 s after the tap (the button's two 0.05 s
/// tweens), the pass sound at the end of a pass clip that leads on, the fail sound as the fail popup
/// opens 0.5 s after a fail clip, and the fanfare 0.75 s into the win popup.
/// </summary>
public sealed class LevelSoundTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly ITestOutputHelper _output;
    private readonly TempFolder _data = new(create: false);
    private readonly GameSession _session;
    private readonly VirtualAudioDevice _audio = new() { Capture = true };
    private readonly World _world;
    private readonly DeterministicHost _host;
    private readonly List<Expected> _expected = [];
    private readonly List<(string What, double At)> _outcomes = [];
    private double _captureStart;

    public LevelSoundTests(ITestOutputHelper output)
    {
        this._output = output;
        var options = new RunOptions { DataDir = _data, Headless = true, NoAdNetwork = true };
        _session = GameSession.Open(options, TextWriter.Null);
        _session.Services.Audio = _audio;
        _world = _session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        _world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(_world) { Render = false };
        Signals.Get<ChooseFailItem>().AddListener(OnFail);
        Signals.Get<ChooseSuccessItem>().AddListener(OnPass);
    }

    public void Dispose()
    {
        Signals.Get<ChooseFailItem>().RemoveListener(OnFail);
        Signals.Get<ChooseSuccessItem>().RemoveListener(OnPass);
        _session.Dispose();
        _data.Dispose();
    }

    private double Now => _world.Clock.RealTime;

    private Menu Menu => Menu.Instance!;

    private SoundController Sounds => SoundController.Instance;

    private void OnFail(int id) => _outcomes.Add(("fail", Now));

    private void OnPass(int id) => _outcomes.Add(("pass", Now));

    private void RunUntil(Func<bool> condition, string what) => _host.RunUntilOrFail(condition, 120 * 60, what);

    /// <summary>An effect that must start at <paramref name="at"/>, give or take <paramref name="late"/> frames late.</summary>
    private void Expect(AudioClip? clip, double at, string why, int late = 0) =>
        _expected.Add(new Expected(clip ?? throw new InvalidOperationException("a sound is missing"), at, why, late));

    /// <summary>Runs until the option row opens; the bell must start in that frame.</summary>
    private ChooseStagePopup OptionsOpen(int count, string stage)
    {
        ChooseStagePopup popup = Menu.selectStagePopup!;
        RunUntil(() => !popup.IsOpening(), $"the option row closed before {stage}");
        RunUntil(() => popup.IsOpening(), $"the options of {stage}");
        Assert.Equal(count, popup.lstItemChoose.Count);
        Expect(Sounds.Ding, Now, $"Ding as the options of {stage} open");
        RunUntil(() => popup.Transform.LocalScale.X >= 1f, "the option row grown");
        return popup;
    }

    /// <summary>Taps an option; the click must start 0.1 s after the release (within a frame for rounding).</summary>
    private void Choose(ChooseStagePopup popup, string clip)
    {
        ItemChooseButton button = popup.lstItemChoose.Single(b => b.chooseItem?.clipControl?.Name == clip);
        _host.Tap(button.GameObject.GetComponent<RectTransform>()!.CanvasRect.Center);
        Expect(Sounds.Button, Now + 0.1, $"Button 0.1 s after the tap on {clip}", late: 1);
        RunUntil(() => popup.isClick, $"the choice of {clip}");
    }

    private double UntilOutcome(string what)
    {
        int before = _outcomes.Count;
        RunUntil(() => _outcomes.Count > before, $"the {what} of the clip");
        Assert.Equal(what, _outcomes[^1].What);
        return _outcomes[^1].At;
    }

    [Fact]
    public void EveryEffectOfLevelOneStartsInTheMixAtTheMomentOfItsCause()
    {
        _host.Frame();
        _audio.ClearCapture();
        _captureStart = Now;

        // The loading bar hands Level 1 over; the main screen shows; tap to start plays the story.
        RunUntil(() => Menu.gameLoadingPopup is null, "the hand-over");
        _host.RunSeconds(1.5f);
        _host.Tap(Menu.startTextGO!.GetComponent<RectTransform>()!.CanvasRect.Center);
        Assert.Equal(GameState.GamePlay, GameManager.Instance.currentState);

        // Stage 1: the umbrella fails; the fail popup opens half a second later with its sound,
        // then replays the stage's last intro by itself.
        ChooseStagePopup popup = OptionsOpen(3, "stage 1");
        Choose(popup, "s1umbrella");
        double failEnd = UntilOutcome("fail");
        FailPopup fail = Menu.failPopup!;
        RunUntil(() => fail.IsOpening(), "the fail popup");
        Assert.InRange(Now - failEnd, 0.5 - 1e-4, 0.5 + Frame + 1e-4);
        Expect(Sounds.StageFail, Now, "StageFail as the fail popup opens");

        // The rope passes: the pass sound at the end of its clip; stage 2 follows.
        popup = OptionsOpen(3, "stage 1 after the replay");
        Choose(popup, "s1rope");
        Expect(Sounds.StageSuccess, UntilOutcome("pass"), "StageSuccess at the end of the rope's pass clip");
        popup = OptionsOpen(2, "stage 2");
        Choose(popup, "s2ladder");
        Expect(Sounds.StageSuccess, UntilOutcome("pass"), "StageSuccess at the end of the ladder's pass clip");

        // The last stage's pass has no pass sound: the win popup's fanfare comes 0.75 s into it.
        popup = OptionsOpen(2, "stage 3");
        Choose(popup, "s3apple");
        double lastPass = UntilOutcome("pass");
        WinPopup win = Menu.winPopup!;
        RunUntil(() => win.IsOpening(), "the win popup");
        Assert.InRange(Now - lastPass, 0.5 - 1e-4, 0.5 + Frame + 1e-4);
        Expect(Sounds.LevelSuccess, Now + 0.75, "LevelSuccess 0.75 s after the win popup opens", late: 1);
        _host.RunSeconds(2f);

        var mix = new EffectFinder(_audio.CapturedMono(), _audio.SampleRate);
        double sample = 1.0 / mix.Rate;
        var report = new List<string>();
        var faults = new List<string>();
        foreach (Expected e in _expected)
        {
            double at = e.At - _captureStart;
            (double found, float match) = mix.Locate(e.Clip, at, 0.1);
            string line = string.Create(CultureInfo.InvariantCulture, $"{e.Why}: at {at:0.000} s, found {(found - at) * 1000:0.0} ms off, match {match:0.00}");
            report.Add(line);
            // Two samples for the start ramp; whole frames for the moments a tween or a wait rounds to.
            if (match < EffectFinder.Heard || found - at < -2 * sample || found - at > (e.LateFrames * Frame) + (2 * sample))
            {
                faults.Add(line);
            }
        }

        // Nothing of the pass sound where the last stage's pass clip ends.
        (_, float atLastPass) = mix.Locate(Sounds.StageSuccess!, lastPass - _captureStart, 0.1);
        report.Add(string.Create(CultureInfo.InvariantCulture, $"StageSuccess at the last stage's pass: match {atLastPass:0.00}"));
        foreach (string line in report)
        {
            _output.WriteLine(line);
        }

        Assert.True(faults.Count == 0, "effects not where their causes put them:\n" + string.Join('\n', faults));
        Assert.True(atLastPass < EffectFinder.Heard, $"a pass sound played at the end of the last stage (match {atLastPass:0.00})");
    }

    private sealed record Expected(AudioClip Clip, double At, string Why, int LateFrames);
}
