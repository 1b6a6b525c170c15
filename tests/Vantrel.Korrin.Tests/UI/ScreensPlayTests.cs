using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The game played through its screens with the pointer, from the loading bar to stage 1.</summary>
public sealed class ScreensPlayTests : IDisposable
{
    private readonly ScreensWorld _w = new();
    private readonly List<(string What, float Time)> _outcomes = [];

    public ScreensPlayTests()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        Signals.Get<ChooseFailItem>().AddListener(OnFail);
        Signals.Get<ChooseSuccessItem>().AddListener(OnSuccess);
    }

    public void Dispose()
    {
        Signals.Get<ChooseFailItem>().RemoveListener(OnFail);
        Signals.Get<ChooseSuccessItem>().RemoveListener(OnSuccess);
        _w.Dispose();
    }

    private void OnFail(int id) => _outcomes.Add(("fail", _w.Time));

    private void OnSuccess(int id) => _outcomes.Add(("pass", _w.Time));

    private ProgressBarItemType[] Segments() => [.. _w.Menu.progressBarItems.Select(s => s.Current)];

    private void WaitForOptions(int count) =>
        _w.RunUntil(() => _w.Options.IsOpening() && _w.Options.lstItemChoose.Count == count && _w.Options.Transform.LocalScale.X >= 1f, $"{count} options");

    [Fact]
    public void LoadingHandsOverAndTheLevelIsPlayedWithThePointer()
    {
        // The loading bar fills for 1.8 s (plus the 0.01 s before it starts), then hands over.
        Slider bar = _w.Menu.gameLoadingPopup!.loadingBar!;
        _w.RunSeconds(1f);
        Assert.InRange(bar.Value, 0.05f, 0.6f);
        Assert.Null(_w.Gameplay.currentLevel);
        _w.RunUntil(() => _w.Gameplay.currentLevel is not null, "hand-over");
        Assert.InRange(_w.Time, 1.8f, 1.85f);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(GameState.StoryIntro, _w.Manager.currentState);
        Assert.Equal(0, _w.Manager.levelData.Current);
        AnalyticsEvent achieved = Assert.Single(_w.AppsFlyer.Events);
        Assert.Equal("af_level_achieved", achieved.Name);
        Assert.Equal("0", Assert.Single(achieved.Parameters).Value?.ToString());
        Assert.False(_w.Manager.IsFirstOpen());

        // The loading screen goes 0.2 s later; the main screen shows the logo over the level.
        _w.RunSeconds(0.25f);
        Assert.Null(_w.Menu.gameLoadingPopup);
        Assert.Null(_w.World.FindObject("UILoading"));
        Assert.True(_w.IsShown(_w.Menu.UIMenu));
        Assert.True(_w.IsShown(_w.Menu.LogoGO));
        Assert.False(_w.IsShown(_w.Menu.levelText!.GameObject));
        Assert.True(_w.IsShown(_w.Menu.goSkipIntroButton));
        _w.RunSeconds(1.5f);
        Assert.True(_w.Host.Renderer.DrewText("Tap to start"));

        // Tap to start plays the story; its end switches to the HUD and stage 0 offers its options.
        _w.Tap(_w.Menu.startTextGO!);
        Assert.Equal(GameState.GamePlay, _w.Manager.currentState);
        WaitForOptions(2);
        Assert.True(_w.IsShown(_w.Menu.UIGamePlay));
        Assert.False(_w.IsShown(_w.Menu.UIMenu));
        Assert.Equal([ProgressBarItemType.Normal, ProgressBarItemType.Normal], Segments());
        Assert.Equal(("1", "2"), (_w.Menu.LastLevelText!.Content, _w.Menu.CurrentLevelText!.Content));

        // A failing choice: the mark shows, the segment turns red, the row closes 1 s after the outcome.
        ItemChooseButton fail = _w.OptionButton("s0fail");
        _w.Tap(fail.GameObject);
        _w.RunUntil(() => _outcomes.Count == 1, "the fail outcome");
        Assert.Equal("fail", _outcomes[0].What);
        Assert.True(_w.IsShown(fail.FailCollect));
        Assert.False(_w.IsShown(fail.SuccessCollect));
        Assert.Equal([ProgressBarItemType.Fail, ProgressBarItemType.Normal], Segments());
        _w.RunUntil(() => !_w.Options.IsOpening(), "the option row closing");
        Assert.InRange(_w.Time - _outcomes[0].Time, 0.99f, 1.03f);

        // The first stage's fail popup replays the last intro by itself; the options come back.
        Assert.True(_w.Menu.failPopup!.IsOpening());
        WaitForOptions(2);
        Assert.False(_w.Menu.failPopup.IsOpening());
        Assert.Equal([ProgressBarItemType.Normal, ProgressBarItemType.Normal], Segments());

        // The passing choice leads to stage 1 with its three options.
        ItemChooseButton pass = _w.OptionButton("s0pass");
        _w.Tap(pass.GameObject);
        _w.RunUntil(() => _outcomes.Count == 2, "the pass outcome");
        Assert.True(_w.IsShown(pass.SuccessCollect));
        Assert.Equal([ProgressBarItemType.Pass, ProgressBarItemType.Normal], Segments());
        WaitForOptions(3);
        Assert.Equal(1, _w.Gameplay.currentLevel!.currentStage);
        Assert.Equal([ProgressBarItemType.Pass, ProgressBarItemType.Normal], Segments());
        Assert.All(_w.Options.lstItemChoose, b => Assert.False(_w.IsShown(b.SuccessCollect) || _w.IsShown(b.FailCollect)));
    }

    [Fact]
    public void TheSkipButtonOverTheMainScreenSkipsTheStoryWithoutStartingIt()
    {
        int skips = 0;
        void Skip() => skips++;
        Signals.Get<SkipIntroEpEvent>().AddListener(Skip);
        try
        {
            _w.RunUntil(() => _w.Menu.gameLoadingPopup is null, "hand-over");
            Assert.True(_w.IsShown(_w.Menu.UIMenu) && _w.IsShown(_w.Menu.goSkipIntroButton));
            _w.Tap(_w.Menu.goSkipIntroButton!);
            Assert.Equal(1, skips);
            Assert.False(_w.IsShown(_w.Menu.goSkipIntroButton));

            // The press went to the skip button, not to the tap-to-start area beneath it.
            Assert.Equal(GameState.StoryIntro, _w.Manager.currentState);
        }
        finally
        {
            Signals.Get<SkipIntroEpEvent>().RemoveListener(Skip);
        }
    }
}
