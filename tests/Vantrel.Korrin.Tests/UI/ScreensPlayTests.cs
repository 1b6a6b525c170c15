using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The game played through its screens with the pointer, from the loading bar to stage 1.</summary>
public sealed class ScreensPlayTests : IDisposable
{
    private readonly ScreensWorld w = new();
    private readonly List<(string What, float Time)> outcomes = [];

    public ScreensPlayTests()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        Signals.Get<ChooseFailItem>().AddListener(OnFail);
        Signals.Get<ChooseSuccessItem>().AddListener(OnSuccess);
    }

    public void Dispose()
    {
        Signals.Get<ChooseFailItem>().RemoveListener(OnFail);
        Signals.Get<ChooseSuccessItem>().RemoveListener(OnSuccess);
        w.Dispose();
    }

    private void OnFail(int id) => outcomes.Add(("fail", w.Time));

    private void OnSuccess(int id) => outcomes.Add(("pass", w.Time));

    private ProgressBarItemType[] Segments() => [.. w.Menu.progressBarItems.Select(s => s.Current)];

    private void WaitForOptions(int count) =>
        w.RunUntil(() => w.Options.IsOpening() && w.Options.lstItemChoose.Count == count && w.Options.Transform.LocalScale.X >= 1f, $"{count} options");

    [Fact]
    public void LoadingHandsOverAndTheLevelIsPlayedWithThePointer()
    {
        // The loading bar fills for 1.8 s (plus the 0.01 s before it starts), then hands over.
        Slider bar = w.Menu.gameLoadingPopup!.loadingBar!;
        w.RunSeconds(1f);
        Assert.InRange(bar.Value, 0.05f, 0.6f);
        Assert.Null(w.Gameplay.currentLevel);
        w.RunUntil(() => w.Gameplay.currentLevel is not null, "hand-over");
        Assert.InRange(w.Time, 1.8f, 1.85f);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(GameState.StoryIntro, w.Manager.currentState);
        Assert.Equal(0, w.Manager.levelData.Current);
        AnalyticsEvent achieved = Assert.Single(w.AppsFlyer.Events);
        Assert.Equal("af_level_achieved", achieved.Name);
        Assert.Equal("0", Assert.Single(achieved.Parameters).Value?.ToString());
        Assert.False(w.Manager.IsFirstOpen());

        // The loading screen goes 0.2 s later; the main screen shows the logo over the level.
        w.RunSeconds(0.25f);
        Assert.Null(w.Menu.gameLoadingPopup);
        Assert.Null(w.World.FindObject("UILoading"));
        Assert.True(w.IsShown(w.Menu.UIMenu));
        Assert.True(w.IsShown(w.Menu.LogoGO));
        Assert.False(w.IsShown(w.Menu.levelText!.GameObject));
        Assert.True(w.IsShown(w.Menu.goSkipIntroButton));
        w.RunSeconds(1.5f);
        Assert.True(w.Host.Renderer.DrewText("Tap to start"));

        // Tap to start plays the story; its end switches to the HUD and stage 0 offers its options.
        w.Tap(w.Menu.startTextGO!);
        Assert.Equal(GameState.GamePlay, w.Manager.currentState);
        WaitForOptions(2);
        Assert.True(w.IsShown(w.Menu.UIGamePlay));
        Assert.False(w.IsShown(w.Menu.UIMenu));
        Assert.Equal([ProgressBarItemType.Normal, ProgressBarItemType.Normal], Segments());
        Assert.Equal(("1", "2"), (w.Menu.LastLevelText!.Content, w.Menu.CurrentLevelText!.Content));

        // A failing choice: the mark shows, the segment turns red, the row closes 1 s after the outcome.
        ItemChooseButton fail = w.OptionButton("s0fail");
        w.Tap(fail.GameObject);
        w.RunUntil(() => outcomes.Count == 1, "the fail outcome");
        Assert.Equal("fail", outcomes[0].What);
        Assert.True(w.IsShown(fail.FailCollect));
        Assert.False(w.IsShown(fail.SuccessCollect));
        Assert.Equal([ProgressBarItemType.Fail, ProgressBarItemType.Normal], Segments());
        w.RunUntil(() => !w.Options.IsOpening(), "the option row closing");
        Assert.InRange(w.Time - outcomes[0].Time, 0.99f, 1.03f);

        // The first stage's fail popup replays the last intro by itself; the options come back.
        Assert.True(w.Menu.failPopup!.IsOpening());
        WaitForOptions(2);
        Assert.False(w.Menu.failPopup.IsOpening());
        Assert.Equal([ProgressBarItemType.Normal, ProgressBarItemType.Normal], Segments());

        // The passing choice leads to stage 1 with its three options.
        ItemChooseButton pass = w.OptionButton("s0pass");
        w.Tap(pass.GameObject);
        w.RunUntil(() => outcomes.Count == 2, "the pass outcome");
        Assert.True(w.IsShown(pass.SuccessCollect));
        Assert.Equal([ProgressBarItemType.Pass, ProgressBarItemType.Normal], Segments());
        WaitForOptions(3);
        Assert.Equal(1, w.Gameplay.currentLevel!.currentStage);
        Assert.Equal([ProgressBarItemType.Pass, ProgressBarItemType.Normal], Segments());
        Assert.All(w.Options.lstItemChoose, b => Assert.False(w.IsShown(b.SuccessCollect) || w.IsShown(b.FailCollect)));
    }

    [Fact]
    public void TheSkipButtonOverTheMainScreenSkipsTheStoryWithoutStartingIt()
    {
        int skips = 0;
        void Skip() => skips++;
        Signals.Get<SkipIntroEpEvent>().AddListener(Skip);
        try
        {
            w.RunUntil(() => w.Menu.gameLoadingPopup is null, "hand-over");
            Assert.True(w.IsShown(w.Menu.UIMenu) && w.IsShown(w.Menu.goSkipIntroButton));
            w.Tap(w.Menu.goSkipIntroButton!);
            Assert.Equal(1, skips);
            Assert.False(w.IsShown(w.Menu.goSkipIntroButton));

            // The press went to the skip button, not to the tap-to-start area beneath it.
            Assert.Equal(GameState.StoryIntro, w.Manager.currentState);
        }
        finally
        {
            Signals.Get<SkipIntroEpEvent>().RemoveListener(Skip);
        }
    }
}
