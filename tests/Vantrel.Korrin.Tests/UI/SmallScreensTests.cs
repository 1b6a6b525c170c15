/*
 * Runs the menu's small screens in a simulated ScreensWorld and checks them as game time passes.
 * Two listeners count the loading bar's finish signals and the level starts, so a test can tell a
 * single hand-over from none or a repeat. The constructor attaches them and Dispose takes them
 * off. xUnit builds a new instance for each test case, so both counts start at zero.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The loading hand-over's edge cases, the coming-soon popup, the flying notice and the press animation.</summary>
public sealed class SmallScreensTests : IDisposable
{
    private readonly ScreensWorld w = new();
    private int finishSignals;
    private int levelStarts;

    public SmallScreensTests()
    {
        Signals.Get<FinishLoadingEvent>().AddListener(OnFinish);
        Signals.Get<ShowProgressBarEvent>().AddListener(OnLevelStart);
    }

    public void Dispose()
    {
        // Signals is reached statically, not through the world, so the listeners come off here;
        // left attached, they would hold on to a finished test instance.
        Signals.Get<FinishLoadingEvent>().RemoveListener(OnFinish);
        Signals.Get<ShowProgressBarEvent>().RemoveListener(OnLevelStart);
        w.Dispose();
    }

    private void OnFinish() => finishSignals++;

    /// <summary>
    /// The arguments are ignored: one dispatch of the progress-bar event counts as one level start,
    /// whichever level it is.
    /// </summary>
    private void OnLevelStart(int count, int levelId) => levelStarts++;

    [Fact]
    public void AClearedFinishSignalKeepsTheBarQuiet()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.RunSeconds(1f);
        // Cleared after 1 s, before the bar has reported. Two seconds later the bar is full, yet
        // neither count has moved, so it is the flag and not the bar's value that decides the
        // hand-over.
        w.Menu.gameLoadingPopup!.ShouldSendFinishSignal = false;
        w.RunSeconds(2f);
        Assert.Equal(1f, w.Menu.gameLoadingPopup.loadingBar!.Value);
        Assert.Equal((0, 0), (finishSignals, levelStarts));
        Assert.False(w.Menu.IsLoadingFinished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void CuttingLoadingShortHandsOverOnceAndTheBarSendsNothing(int framesBefore)
    {
        // Frame 0: before the launch level is even loaded; the hand-over waits for it (0.01 s).
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.Host.RunFrames(framesBefore);
        w.Menu.TerminateLoading();
        w.RunUntil(() => levelStarts == 1, "hand-over");
        // At 60 frames a second, 30 frames are 0.5 s, so the hand-over must fall between 0.5 s and
        // 0.55 s; with 0 frames, between 0 and 0.05 s.
        Assert.InRange(w.Time, framesBefore / 60f, (framesBefore / 60f) + 0.05f);
        Assert.True(w.Menu.IsLoadingFinished);

        w.RunSeconds(3f);
        // The test sends this signal itself, and its own listener counts it. A final count of 1
        // therefore means the bar sent none, and levelStarts staying at 1 means a late signal does
        // not start the level again.
        Signals.Get<FinishLoadingEvent>().Dispatch();
        w.RunSeconds(0.5f);
        Assert.Equal((1, 1), (finishSignals, levelStarts));
        Assert.Null(w.World.FindObject("UILoading"));
    }

    // A frozen loading screen was all a player saw here: now the loading ends and the coming-soon
    // popup says there is nothing to play, with a line in the log.
    [Theory]
    [InlineData(null)] // no level file at all
    [InlineData("{ \"root\": ")] // a first level that does not load
    public void WithoutAnyLevelTheLoadingScreenGivesWayToTheComingSoonPopup(string? level)
    {
        if (level is not null)
        {
            w.WriteLevel(1, level);
        }

        w.RunSeconds(3f);
        Assert.Equal(1, finishSignals);
        Assert.Equal(0, levelStarts);
        Assert.Null(w.Menu.gameLoadingPopup);
        Assert.Null(w.World.FindObject("UILoading"));
        Assert.True(w.Menu.comingSoonPopup!.IsOpening());
        Assert.True(w.Game.EngineLogMentions("no level to start"));
    }

    [Fact]
    public void TheComingSoonPopupPopsInAndItsCloseLoadsTheFirstLevelOnlyDuringPlay()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.RunUntil(() => w.Menu.gameLoadingPopup is null, "hand-over");
        ComingSoonPopup popup = w.Menu.comingSoonPopup!;

        // Outside the game-play state (the level intro) the close loads nothing.
        w.Menu.OpenComingSoon();
        w.RunSeconds(0.8f);
        Assert.Equal(6, popup.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, popup.ContentGO!.Transform.LocalScale.X, 2);
        Assert.Equal(1f, popup.ContentGO.GetComponent<CanvasGroup>()!.Alpha);
        w.Tap(popup.ContentGO.Transform.Find("Close")!.GameObject);
        w.RunSeconds(0.5f);
        Assert.False(popup.IsOpening());
        // This one start is the hand-over's own; closing the popup added nothing.
        Assert.Equal(1, levelStarts);

        // During play, Esc closes it and level 0 starts again.
        w.Manager.currentState = GameState.GamePlay;
        w.Menu.OpenComingSoon();
        w.RunSeconds(0.8f);
        w.Host.PressKey(Key.Escape);
        // The second press checks for a double close: the count must go from 1 to exactly 2, not
        // 3.
        w.Host.PressKey(Key.Escape);
        w.RunSeconds(0.5f);
        Assert.False(popup.IsOpening());
        Assert.Equal(2, levelStarts);
    }

    [Fact]
    public void ASecondNoticeReplacesTheFirstAtOnceFromItsOwnStart()
    {
        w.RunSeconds(0.05f);
        UIInfoNotice notice = w.Menu.infoNotice!;
        Assert.False(notice.GameObject.ActiveSelf);
        notice.ShowNotice(300f, 1000f, "first", NoticeFlyingDirection.Up, 1f);
        w.RunSeconds(0.5f);
        // Halfway through a 1 s upward flight from 1000, so it must have left its start and still
        // be climbing.
        Assert.InRange(notice.notice!.Transform.Position.Y, 1001f, 1099f);

        notice.ShowNotice(300f, 800f, "second", NoticeFlyingDirection.Down, 1f);
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Equal("second", notice.notice.Content);
        // Checked before another frame runs: the position is the second call's own start, not
        // where the first flight had got to.
        Assert.Equal(new Vector3(300f, 800f, 0f), notice.notice.Transform.Position);
        Assert.Equal(Color.Black, notice.notice.Color);
        w.RunSeconds(1.05f);
        // Just past the 1 s flight, the downward notice rests 80 units below its start: 800 - 80 =
        // 720. It stays visible there for a moment before it hides itself.
        Assert.Equal(720f, notice.notice.Transform.Position.Y, 1);
        w.RunSeconds(0.5f);
        Assert.False(notice.GameObject.ActiveSelf);

        w.Menu.DisplayNotice("centre");
        Screen screen = w.World.Services.Screen;
        Assert.Equal(new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f), notice.notice.Transform.Position);
    }

    [Fact]
    public void APressGrowsTheButtonBrieflyThenActsAndIgnoresARepeat()
    {
        w.RemoveLoadingScreen();
        var go = new GameObject(w.World, "Pressable");
        BaseButton press = go.AddComponent<BaseButton>();
        // An uneven scale shows that the press multiplies the button's own scale by 1.1 (2 to 2.2,
        // 1 to 1.1) and afterwards restores it, rather than resetting it to one.
        go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var acted = new List<float>();
        press.completedAnimCallback.AddListener(() => acted.Add(w.Time));
        float t0 = w.Time;
        press.ButtonClick();
        w.RunSeconds(0.05f);
        Assert.Equal(2.2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1.1f, go.Transform.LocalScale.Y, 3);
        // Clicked again at 0.05 s, in mid-animation. The action must still run once, 0.1 s after
        // the first click, so the repeat neither restarts nor queues anything.
        press.ButtonClick();
        w.RunSeconds(0.1f);
        Assert.Single(acted);
        Assert.Equal(0.1f, acted[0] - t0, 2);
        Assert.Equal(new Vector3(2f, 1f, 1f), go.Transform.LocalScale);
        Assert.Contains("PlayRandomSfx(Button,1.3)", w.Sound.Calls);
    }
}
