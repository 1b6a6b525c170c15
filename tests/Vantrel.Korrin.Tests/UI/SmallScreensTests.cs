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
    private readonly ScreensWorld _w = new();
    private int _finishSignals;
    private int _levelStarts;

    public SmallScreensTests()
    {
        Signals.Get<FinishLoadingEvent>().AddListener(OnFinish);
        Signals.Get<ShowProgressBarEvent>().AddListener(OnLevelStart);
    }

    public void Dispose()
    {
        Signals.Get<FinishLoadingEvent>().RemoveListener(OnFinish);
        Signals.Get<ShowProgressBarEvent>().RemoveListener(OnLevelStart);
        _w.Dispose();
    }

    private void OnFinish() => _finishSignals++;

    private void OnLevelStart(int count, int levelId) => _levelStarts++;

    [Fact]
    public void AClearedFinishSignalKeepsTheBarQuiet()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunSeconds(1f);
        _w.Menu.gameLoadingPopup!.ShouldSendFinishSignal = false;
        _w.RunSeconds(2f);
        Assert.Equal(1f, _w.Menu.gameLoadingPopup.loadingBar!.Value);
        Assert.Equal((0, 0), (_finishSignals, _levelStarts));
        Assert.False(_w.Menu.IsLoadingFinished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void CuttingLoadingShortHandsOverOnceAndTheBarSendsNothing(int framesBefore)
    {
        // Frame 0: before the launch level is even loaded; the hand-over waits for it (0.01 s).
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.Host.RunFrames(framesBefore);
        _w.Menu.TerminateLoading();
        _w.RunUntil(() => _levelStarts == 1, "hand-over");
        Assert.InRange(_w.Time, framesBefore / 60f, (framesBefore / 60f) + 0.05f);
        Assert.True(_w.Menu.IsLoadingFinished);

        _w.RunSeconds(3f);
        Signals.Get<FinishLoadingEvent>().Dispatch();
        _w.RunSeconds(0.5f);
        Assert.Equal((1, 1), (_finishSignals, _levelStarts));
        Assert.Null(_w.World.FindObject("UILoading"));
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
            _w.WriteLevel(1, level);
        }

        _w.RunSeconds(3f);
        Assert.Equal(1, _finishSignals);
        Assert.Equal(0, _levelStarts);
        Assert.Null(_w.Menu.gameLoadingPopup);
        Assert.Null(_w.World.FindObject("UILoading"));
        Assert.True(_w.Menu.comingSoonPopup!.IsOpening());
        Assert.True(_w.Game.EngineLogMentions("no level to start"));
    }

    [Fact]
    public void TheComingSoonPopupPopsInAndItsCloseLoadsTheFirstLevelOnlyDuringPlay()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunUntil(() => _w.Menu.gameLoadingPopup is null, "hand-over");
        ComingSoonPopup popup = _w.Menu.comingSoonPopup!;

        // Outside the game-play state (the level intro) the close loads nothing.
        _w.Menu.OpenComingSoon();
        _w.RunSeconds(0.8f);
        Assert.Equal(6, popup.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, popup.ContentGO!.Transform.LocalScale.X, 2);
        Assert.Equal(1f, popup.ContentGO.GetComponent<CanvasGroup>()!.Alpha);
        _w.Tap(popup.ContentGO.Transform.Find("Close")!.GameObject);
        _w.RunSeconds(0.5f);
        Assert.False(popup.IsOpening());
        Assert.Equal(1, _levelStarts);

        // During play, Esc closes it and level 0 starts again.
        _w.Manager.currentState = GameState.GamePlay;
        _w.Menu.OpenComingSoon();
        _w.RunSeconds(0.8f);
        _w.Host.PressKey(Key.Escape);
        _w.Host.PressKey(Key.Escape);
        _w.RunSeconds(0.5f);
        Assert.False(popup.IsOpening());
        Assert.Equal(2, _levelStarts);
    }

    [Fact]
    public void ASecondNoticeReplacesTheFirstAtOnceFromItsOwnStart()
    {
        _w.RunSeconds(0.05f);
        UIInfoNotice notice = _w.Menu.infoNotice!;
        Assert.False(notice.GameObject.ActiveSelf);
        notice.ShowNotice(300f, 1000f, "first", NoticeFlyingDirection.Up, 1f);
        _w.RunSeconds(0.5f);
        Assert.InRange(notice.notice!.Transform.Position.Y, 1001f, 1099f);

        notice.ShowNotice(300f, 800f, "second", NoticeFlyingDirection.Down, 1f);
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Equal("second", notice.notice.Content);
        Assert.Equal(new Vector3(300f, 800f, 0f), notice.notice.Transform.Position);
        Assert.Equal(Color.Black, notice.notice.Color);
        _w.RunSeconds(1.05f);
        Assert.Equal(720f, notice.notice.Transform.Position.Y, 1);
        _w.RunSeconds(0.5f);
        Assert.False(notice.GameObject.ActiveSelf);

        _w.Menu.DisplayNotice("centre");
        Screen screen = _w.World.Services.Screen;
        Assert.Equal(new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f), notice.notice.Transform.Position);
    }

    [Fact]
    public void APressGrowsTheButtonBrieflyThenActsAndIgnoresARepeat()
    {
        _w.RemoveLoadingScreen();
        var go = new GameObject(_w.World, "Pressable");
        BaseButton press = go.AddComponent<BaseButton>();
        go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var acted = new List<float>();
        press.completedAnimCallback.AddListener(() => acted.Add(_w.Time));
        float t0 = _w.Time;
        press.ButtonClick();
        _w.RunSeconds(0.05f);
        Assert.Equal(2.2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1.1f, go.Transform.LocalScale.Y, 3);
        press.ButtonClick();
        _w.RunSeconds(0.1f);
        Assert.Single(acted);
        Assert.Equal(0.1f, acted[0] - t0, 2);
        Assert.Equal(new Vector3(2f, 1f, 1f), go.Transform.LocalScale);
        Assert.Contains("PlayRandomSfx(Button,1.3)", _w.Sound.Calls);
    }
}
