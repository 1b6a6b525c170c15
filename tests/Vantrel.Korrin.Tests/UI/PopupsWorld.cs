using Vantrel.Ads;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Ads;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>
/// The game's scene as the executable builds it, with the two-stage fixture as levels 0 and 1 (its
/// story already watched), played through the pointer. The ads are either a scripted ad manager the
/// test answers by hand, or the simulated mediation service under the mediated ad manager with a
/// fixed random source, where the player watches and closes the test ads on screen.
/// </summary>
internal sealed class PopupsWorld : IDisposable
{
    /// <summary>Loads answer after exactly 1 s; every load fills and every show displays.</summary>
    public static readonly AdSettings AlwaysFill = AdsFixture.Quick with { FillRate = 1, DisplayFailRate = 0 };

    /// <summary>The ad network is down: every load fails.</summary>
    public static readonly AdSettings NetworkOff = AdsFixture.Quick with { NetworkOff = true };

    private readonly ScreensWorld _s;

    /// <param name="simulated">Settings of the simulated ad services; null for the scripted ad manager.</param>
    /// <param name="secondLevel">Whether level 1 has a template.</param>
    /// <param name="level">The level file of both levels; <see cref="LevelFile"/> when null.</param>
    /// <param name="content">Writes more content (given its folder) before the screens are built.</param>
    public PopupsWorld(AdSettings? simulated = null, string config = ScreensWorld.TwoLevels, bool secondLevel = true, string? level = null, Action<string>? content = null)
    {
        level ??= LevelFile;
        _s = new ScreensWorld(config, beforeBoot: w =>
        {
            content?.Invoke(w.World.Services.Content.Root);
            SectionSettings.SetWatchedStory(0);
            if (simulated is null)
            {
                AdManagerFactory.SetAdManager(Scripted);
                return;
            }

            // No app-open ad at the cold start: these runs are about the level loop.
            Simulated = AdsBuilder.Install(w.World, simulated, AOAMode.AppSwitch, new FixedRandom(0.5));
            UISystem.Of(w.World).InputBlocked = () => InputCapture.Blocks(w.World);
        });
        _s.WriteLevel(1, level);
        if (secondLevel)
        {
            _s.WriteLevel(2, level);
        }
    }

    /// <summary>
    /// The two-stage fixture with its rewarded clip started only through the rewarded controller: the
    /// option popup takes over the run-time listeners of an option's start event, not the calls wired in
    /// the level file, so a wired start on the clip controller would play the option without a video.
    /// </summary>
    public static string LevelFile { get; } = WithoutWiredRewardedStart(Fixtures.TwoStageLevel);

    /// <summary>
    /// <see cref="LevelFile"/> with a rewarded pass to stage 1 among stage 0's options, so the option can be
    /// bought and the level then failed and restarted on the same level object. As in the game's own levels,
    /// the level's start makes stage 0 current and plays the idle clip, so a restart begins at stage 0.
    /// </summary>
    public static string RewardedFirstStage { get; } = WithRewardedFirstStage(LevelFile);

    private static string WithRewardedFirstStage(string level)
    {
        const string options = "[{ \"clipControl\": \"s0pass\" }, { \"clipControl\": \"s0fail\" }]";
        const string fail = "{ \"id\": \"s0fail\", ";
        const string clip = """
            { "id": "s0reward",
              "components": [{ "type": "ClipController", "clipType": "Pass", "nextStage": "stage1" },
                             { "type": "ClipRewardedController" }],
              "chain": { "startFrom": "ClipRewardedController.eventStartCall",
                "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 1 }],
                "end": ["s0reward.OnEndClip"] } },
            """;
        return level.Contains(options, StringComparison.Ordinal) && level.Contains(fail, StringComparison.Ordinal)
            ? level.Replace("\"levelStartEvent\": [\"idle.OnPlayClip\"]", "\"levelStartEvent\": [\"stage0.OnStartStage\"]", StringComparison.Ordinal)
                .Replace("\"eventStartClip\": [\"stage0.StartIntroClip\"]", "\"eventStartClip\": [\"idle.OnPlayClip\"]", StringComparison.Ordinal)
                .Replace(options, "[{ \"clipControl\": \"s0pass\" }, { \"clipControl\": \"s0reward\" }, { \"clipControl\": \"s0fail\" }]", StringComparison.Ordinal)
                .Replace(fail, clip + "\n" + fail, StringComparison.Ordinal)
            : throw new InvalidOperationException("the two-stage fixture's first stage changed; update this fixture");
    }

    private static string WithoutWiredRewardedStart(string level)
    {
        const string wired = "\"clipType\": \"Pass\", \"eventStartCall\": [\"s1reward/1.OnAction\"] }";
        return level.Contains(wired, StringComparison.Ordinal)
            ? level.Replace(wired, "\"clipType\": \"Pass\" }", StringComparison.Ordinal)
            : throw new InvalidOperationException("the two-stage fixture's rewarded clip changed; update this fixture");
    }

    public ScriptedAdManager Scripted { get; } = new();

    public AdServices? Simulated { get; private set; }

    public World World => _s.World;

    public DeterministicHost Host => _s.Host;

    public Menu Menu => _s.Menu;

    public GameManager Manager => _s.Manager;

    public GamePlayController Gameplay => _s.Gameplay;

    public RecordingSound Sound => _s.Sound;

    public Vantrel.Analytics.MemoryAnalyticsSink AppsFlyer => _s.AppsFlyer;

    public FailPopup Fail => Menu.failPopup!;

    public WinPopup Win => Menu.winPopup!;

    public NoAdsPopup Notice => Menu.noAdsPopup!;

    public ChooseStagePopup Options => _s.Options;

    public LevelController Level => Gameplay.currentLevel!;

    public float Time => _s.Time;

    public void RunUntil(Func<bool> condition, string what, float seconds = 60f) => _s.RunUntil(condition, what, seconds);

    public void RunSeconds(float seconds) => _s.RunSeconds(seconds);

    public void Tap(GameObject go) => _s.Tap(go);

    public bool IsShown(GameObject? go) => _s.IsShown(go);

    /// <summary>The level's main screen is up and its start text has grown in: play can be started.</summary>
    public bool AtMainScreen => IsShown(Menu.startTextGO) && Menu.startTextGO!.Transform.LocalScale.X >= 1f && Gameplay.gameStatus == GameStatus.Playing;

    /// <summary>Waits for the main screen and taps its start text.</summary>
    public void TapToStart()
    {
        RunUntil(() => AtMainScreen, "the main screen");
        Tap(Menu.startTextGO!);
        Assert.Equal(GameState.GamePlay, Manager.currentState);
    }

    /// <summary>Whether the options of <paramref name="stage"/> are up, fully grown, and choosable.</summary>
    public bool OptionsOpen(int stage) =>
        Options.IsOpening() && !Options.isClick && Options.Transform.LocalScale.X >= 1f && Level.currentStage == stage
        && Options.lstItemChoose.Count > 0 && Options.lstItemChoose.TrueForAll(b => b.IsStarted);

    public void WaitForOptions(int stage) => RunUntil(() => OptionsOpen(stage), $"the options of stage {stage}");

    /// <summary>Waits for the stage's options and taps the one whose clip has this name.</summary>
    public void Choose(int stage, string clipName)
    {
        WaitForOptions(stage);
        Tap(_s.OptionButton(clipName).GameObject);
    }

    public ItemChooseButton OptionButton(string clipName) => _s.OptionButton(clipName);

    /// <summary>From the main screen of level 0 to the options of stage 1.</summary>
    public void ReachStageOne()
    {
        TapToStart();
        Choose(0, "s0pass");
        WaitForOptions(1);
    }

    /// <summary>From the main screen of level 0 to the fail popup of stage 1.</summary>
    public void FailStageOne()
    {
        ReachStageOne();
        Choose(1, "s1fail");
        RunUntil(() => Fail.IsOpening(), "the fail popup");
    }

    /// <summary>Waits until the continue offer runs and its button has grown in.</summary>
    public void WaitForOffer() =>
        RunUntil(() => Fail.isTimeCoundown && Fail.continueButton!.Transform.LocalScale.X >= 1f, "the continue offer");

    /// <summary>The win popup's buttons are shown and grown in.</summary>
    public bool WinButtonsShown(GameObject? button) =>
        Win.IsOpening() && IsShown(button) && button!.Transform.LocalScale.X >= 1f && Win.canvasGroupParentContinue!.Alpha >= 1f;

    /// <summary>The simulated test ad on screen, or null.</summary>
    public TestAdView? AdOnScreen => Simulated?.Mediation.CurrentView;

    /// <summary>Taps the close button of the test ad on screen.</summary>
    public void CloseAd() => Host.Tap(TestAdView.CloseButton(World.Services.Screen).Center);

    public void Dispose()
    {
        _s.Dispose();
    }
}
