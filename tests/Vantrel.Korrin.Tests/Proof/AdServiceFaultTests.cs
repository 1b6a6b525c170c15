/*
 * Runs a scripted player against a booted game, one theory case per set of faults.
 * EveryPopupPathEndsInPlay writes the case's files into a fresh data folder, opens the session and
 * world on it, then hands over to Play through the shared fields. Play advances the game in short
 * steps, taps whatever is waiting and collects a label for what it met; the theory then checks
 * those labels. Play and its helpers use _host and _world unguarded, so both must be set first.
 */
using System.Globalization;
using System.Text;
using Korrin.Boot;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Proof;

/// <summary>
/// Level 1 played headless as the executable runs it, through every popup path (the rewarded option, the
/// fail popup's continue and its no-thanks, the win popup with the rating and the store review, the
/// interstitial at the level break), while the ad network, the store and remote configuration misbehave.
/// Every run must win the level and reach the next one's choices: never a stuck screen, never a crash.
/// </summary>
public sealed class AdServiceFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so the random name keeps one case's saved
    /// progress out of the next. The folder itself is created by the test.
    /// </summary>
    private readonly string _data = Path.Join(Path.GetTempPath(), "korrin-faults-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// These three depend on the case's options, so the test body sets them, not a constructor;
    /// they are still null if it fails before that.
    /// </summary>
    private GameSession? _session;
    private World? _world;
    private DeterministicHost? _host;

    /// <summary>
    /// The session goes first, so that no file it holds open can block the delete. The catch also
    /// covers a folder that was never created, since DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        _session?.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The keys EveryKey overrides. A key left out of this list would keep its usual value in the
    /// remote configuration cases.
    /// </summary>
    private static readonly string[] RemoteKeys =
    [
        RemoteConfigsManager.AndroidRateLevelKey, RemoteConfigsManager.IOSRateLevelKey, RemoteConfigsManager.MaxDaySendRevenueKey,
        RemoteConfigsManager.MinValueRevenueKey, RemoteConfigsManager.IOSTimeStartIntersKey, RemoteConfigsManager.IOSTimeStepIntersKey,
        RemoteConfigsManager.AndroidTimeStartIntersKey, RemoteConfigsManager.AndroidTimeStepIntersKey,
        RemoteConfigsManager.AppOpenAdStartKey, RemoteConfigsManager.LoadingTimeKey,
    ];

    // Every remote key set to one JSON value.
    private static string EveryKey(string value) =>
        "{" + string.Join(", ", RemoteKeys.Select(k => $"\"{k}\": {value}")) + "}";

    /// <summary>
    /// Columns: name, run options, remote configuration text, settings file; null writes no such
    /// file. EveryKey inserts its argument as raw JSON, so a string needs its own quotes. The
    /// numbers sit at type limits: 4294967296 is 2^32, which cut to 32 bits becomes 0;
    /// 9223372036854775807 is the largest long; 1e308 fits a double but overflows a float to
    /// infinity, and as a delay in seconds it outlasts the run.
    /// </summary>
    public static TheoryData<string, RunOptions, string?, string?> Cases => new()
    {
        { "every ad fills", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, null, null },
        { "fill 0", new RunOptions { AdFill = 0 }, null, null },
        { "display failure 1", new RunOptions { AdFill = 1, AdDisplayFail = 1 }, null, null },
        { "ad network off", new RunOptions { NoAdNetwork = true }, null, null },
        { "offline", new RunOptions { Offline = true, AdFill = 1, AdDisplayFail = 0 }, null, null },
        { "review failing", new RunOptions { ReviewFails = true, AdFill = 1, AdDisplayFail = 0 }, null, null },
        { "remote config not JSON", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, "{ \"loading_time\": 2,", null },
        { "remote config zero", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("0"), null },
        { "remote config negative", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("-1"), null },
        { "remote config most negative", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("-9223372036854775808"), null },
        { "remote config huge", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("1e308"), null },
        { "remote config huge integer", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("9223372036854775807"), null },
        { "remote config past 32 bits", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("4294967296"), null },
        { "remote config NaN", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("\"NaN\""), null },
        { "remote config infinity", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("\"Infinity\""), null },
        { "remote config text", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("\"x\""), null },
        { "remote config true", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("true"), null },
        { "remote config null", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("null"), null },
        { "remote config list", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("[1]"), null },
        { "remote config object", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, EveryKey("{\"v\": 1}"), null },
        { "ad loads never end", new RunOptions(), null, """ads.json={"fillRate": 1, "loadDelayMinSeconds": 1e308, "loadDelayMaxSeconds": 1e308}""" },
        { "ad network never starts", new RunOptions(), null, """ads.json={"fillRate": 1, "sdkInitSeconds": 1e308}""" },
        { "videos never pay out", new RunOptions(), null, """ads.json={"fillRate": 1, "displayFailRate": 0, "rewardedSeconds": 1e308, "interstitialCloseSeconds": 1e308}""" },
        { "ad settings out of range", new RunOptions(), null, """ads.json={"fillRate": -5, "displayFailRate": 7, "loadDelayMinSeconds": -3, "loadDelayMaxSeconds": -9, "revenueMin": -1, "revenueMax": 1e308}""" },
        { "ad settings of the wrong kind", new RunOptions(), null, """ads.json={"fillRate": "all", "networkOff": 3, "loadDelayMinSeconds": [], "appOpenUnitIds": {"a": 1}}""" },
        { "review never answers", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, null, """review.json={"requestDelaySeconds": 1e308}""" },
        { "review settings out of range", new RunOptions { AdFill = 1, AdDisplayFail = 0 }, null, """review.json={"failRequest": "yes", "errorCode": 1e308, "requestDelaySeconds": -1}""" },
        { "every fault at once", new RunOptions { AdFill = 0, AdDisplayFail = 1, Offline = true, ReviewFails = true }, EveryKey("-1"), null },
    };

    /// <summary>
    /// Play returns only once the next level's choices are up, and fails the test otherwise, so the
    /// asserts at the end need only check which paths were taken on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPopupPathEndsInPlay(string name, RunOptions faults, string? remoteConfig, string? settingsFile)
    {
        // WriteAllText does not create folders, so this must come before both files below.
        Directory.CreateDirectory(_data);
        string? remote = null;
        if (remoteConfig is not null)
        {
            remote = Path.Join(_data, "remote-test.json");
            File.WriteAllText(remote, remoteConfig, Encoding.UTF8);
        }

        if (settingsFile is not null)
        {
            // "ads.json={...}": a QA settings file in the data folder.
            int split = settingsFile.IndexOf('=', StringComparison.Ordinal);
            // Cuts at the first '=', so a later one stays in the content. For "ads.json={...}"
            // split is 8: the name is the first 8 characters and the content starts at 9.
            File.WriteAllText(Path.Join(_data, settingsFile[..split]), settingsFile[(split + 1)..], Encoding.UTF8);
        }

        // The case rows are static and cannot know this instance's folder, so the copy adds the
        // paths here and keeps the row's faults.
        RunOptions options = faults with { DataDir = _data, Headless = true, RemoteConfig = remote };
        _session = GameSession.Open(options, TextWriter.Null);
        _world = _session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        _world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(_world) { Render = false };

        var paths = Play();
        output.WriteLine($"{name}: {string.Join(", ", paths)}");

        Assert.True(paths.Contains("won"), $"{name}: level 1 was not won; seen: {string.Join(", ", paths)}");
        Assert.True(paths.Contains("rewarded option") && paths.Contains("continue"), $"{name}: a popup path was not taken; seen: {string.Join(", ", paths)}");

        // Remote values move the rating to another level or off; with the built-in ones it follows level 1.
        Assert.True(remoteConfig is not null || paths.Contains("rating"), $"{name}: no rating popup; seen: {string.Join(", ", paths)}");
    }

    /// <summary>
    /// Read afresh at each use; valid only once the loading wait in Play has seen an instance.
    /// </summary>
    private Menu Menu => Menu.Instance!;

    /// <summary>
    /// Taps the centre of the object's rectangle, so the object must carry a RectTransform.
    /// </summary>
    private void Tap(GameObject go) => _host!.Tap(go.GetComponent<RectTransform>()!.CanvasRect.Center);

    /// <summary>
    /// False for null, for an inactive object, and for one still scaling in: at 0.95 it waits, at
    /// 0.99 it counts as open, which leaves room for rounding at the end of a tween.
    /// </summary>
    private static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy && go.Transform.LocalScale.X >= 0.99f;

    /// <summary>Plays level 1 to the win and the next level's first choices; returns the paths taken.</summary>
    private HashSet<string> Play()
    {
        // The labels are both the report and once-only flags: several branches below test them to
        // avoid repeating a tap.
        var seen = new HashSet<string>();
        // The limit is in frames: 120 s at 60 a second. The pattern is also false while
        // Menu.Instance is null, so this waits for the menu as well.
        _host!.RunUntilOrFail(() => Menu.Instance is { gameLoadingPopup: null }, 120 * 60, "the hand-over from the loading screen");
        _host.RunSeconds(1.5f);
        Tap(Menu.startTextGO!);

        // The cast makes any other mediation service fail the test, even with the network off. The
        // two lookups after it may give null, and their branches are then skipped.
        var mediation = (SimulatedMediationService)_world!.GetService<IMediationService>()!;
        var appOpen = _world.GetService<IAppOpenAdService>() as SimulatedAppOpenService;
        var review = _world.GetService<IReviewService>() as SimulatedReviewService;
        FailPopup? continuedOn = null;
        bool nextTapped = false;
        int videos = 0;
        // Game time of the last step forward. The review dialog and tap-to-start branches leave it
        // alone, so a screen that only keeps bringing those back still ends in the failure below.
        float lastProgress = _world.Clock.Time;
        // No stage is -1 at the start of a level, so the first level seen counts as progress.
        int lastStage = -1;
        while (_world.Clock.Time - lastProgress < 120f)
        {
            // Popups come and go, so their state is read again every quarter second. The branches
            // run from what can cover the screen down to the stage choices, and continue after a
            // tap lets the game react before anything else is judged.
            _host.RunSeconds(0.25f);
            LevelController? level = GamePlayController.Instance?.currentLevel;
            if (level is not null && level.currentStage != lastStage)
            {
                lastStage = level.currentStage;
                lastProgress = _world.Clock.Time;
            }

            if (mediation.CurrentView is not null || appOpen?.CurrentView is not null)
            {
                // Watched until it pays out, then closed.
                seen.Add($"video {++videos}");
                _host.RunSeconds(6f);
                _host.Tap(TestAdView.CloseButton(_world.Services.Screen).Center);
                lastProgress = _world.Clock.Time;
                continue;
            }

            if (review?.Dialog is not null)
            {
                seen.Add("review dialog");
                // The dialog's button is given as a screen rectangle, not a GameObject, so the
                // host is tapped directly, as for the ad's close button.
                _host.Tap(ReviewDialogView.NotNowRect(_world.Services.Screen).Center);
                continue;
            }

            RatingPopup? rating = Menu.ratingPopup;
            if (rating is not null && rating.GameObject.ActiveInHierarchy && rating.ContentGO is { } stars && Shown(stars)
                && rating.ListButton.Count == 5 && !seen.Contains("rating"))
            {
                // Set before the tap, so the popup is not rated again while it closes.
                seen.Add("rating");
                _host.RunSeconds(0.5f);
                // Index 4 is the last of the five buttons checked for above.
                Tap(rating.ListButton[4]);
                lastProgress = _world.Clock.Time;
                continue;
            }

            FailPopup? fail = Menu.failPopup;
            if (fail is not null && fail.GameObject.ActiveInHierarchy && fail.isTimeCoundown)
            {
                // Continue is tapped once per run. Later passes, on this popup or another, fall
                // through to the no-thanks button, which is held back while isClickReward is set.
                if (continuedOn != fail && fail.continueButton is { } go && Shown(go.GameObject) && !seen.Contains("continue"))
                {
                    seen.Add("continue");
                    continuedOn = fail;
                    Tap(go.GameObject);
                    lastProgress = _world.Clock.Time;
                    continue;
                }

                if (fail.noButton is { } no && Shown(no.GameObject) && !fail.isClickReward)
                {
                    seen.Add("no thanks");
                    Tap(no.GameObject);
                    lastProgress = _world.Clock.Time;
                    continue;
                }
            }

            // Covers a start screen that is still up or has come back. The stage test keeps the
            // tap out of a level already past its first stage.
            if (Shown(Menu.startTextGO) && (level is null || level.currentStage == 0))
            {
                seen.Add("tap to start");
                _host.RunSeconds(0.5f);
                Tap(Menu.startTextGO!);
                continue;
            }

            WinPopup? win = Menu.winPopup;
            // Waits until the rating popup is gone; a null one counts as gone. nextTapped allows a
            // single tap and also tells the choice branch below that the next choices belong to
            // level 2.
            if (win is not null && win.GameObject.ActiveInHierarchy && win.isClickEnabled && Shown(win.btnNextGO) && !nextTapped
                && !(rating?.GameObject.ActiveInHierarchy ?? false))
            {
                seen.Add("won");
                nextTapped = true;
                Tap(win.btnNextGO!);
                lastProgress = _world.Clock.Time;
                continue;
            }

            ChooseStagePopup? popup = Menu.selectStagePopup;
            // isClick must be false and the scale full, so a popup that is still opening or has
            // already taken a choice is left alone.
            if (popup is not null && popup.IsOpening() && !popup.isClick && popup.Transform.LocalScale.X >= 1f && level is not null)
            {
                if (nextTapped)
                {
                    // The next level is in play: its first choices are on screen.
                    Assert.Equal(2, GameManager.Instance.GetCurrentLevelId());
                    return seen;
                }

                // HashSet.Add returns true only the first time, so the guards pick by visit. At
                // stage 0 the first pass gives s1hook and later ones s1rope; at stage 1 the first
                // gives s2pogo, to reach the fail popup, and later ones s2ladder. Any further
                // stage gives s3apple.
                string clip = level.currentStage switch
                {
                    0 when seen.Add("rewarded option") => "s1hook",
                    0 => "s1rope",
                    1 when seen.Add("failed stage 2") => "s2pogo",
                    1 => "s2ladder",
                    _ => "s3apple",
                };
                // With no matching button nothing is tapped and lastProgress stays, so the next
                // pass tries again until the time limit.
                if (popup.lstItemChoose.Find(b => b.chooseItem?.clipControl?.Name == clip) is { } button)
                {
                    _host.RunSeconds(0.3f);
                    Tap(button.GameObject);
                    lastProgress = _world.Clock.Time;
                }
            }
        }

        // Reached only when the time limit runs out; the recent log lines and the stage show where
        // the run stood.
        Assert.Fail($"no progress for 120 s of game time; seen: {string.Join(", ", seen)}; status {GamePlayController.Instance?.gameStatus}; "
            + string.Create(CultureInfo.InvariantCulture, $"stage {GamePlayController.Instance?.currentLevel?.currentStage}; log: ")
            + string.Join(" | ", _world.Log.RecentEngineMessages.TakeLast(8)));
        // Assert.Fail throws, but the method still needs a return value on this path.
        return seen;
    }
}
