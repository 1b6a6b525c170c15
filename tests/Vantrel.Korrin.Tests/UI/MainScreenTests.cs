using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The main screen and HUD: banner placement, badges, logo or level number, the show animation's guard, keys.</summary>
[Collection(AllocationCollection.Name)]
public sealed class MainScreenTests : IDisposable
{
    private ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void Launch()
    {
        _w.RemoveLoadingScreen();
        _w.RunSeconds(0.05f);
    }

    private float RowY => _w.Options.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    private float StartTextY => _w.Menu.startTextGO!.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    [Theory]
    [InlineData(150f, 180f, false, 300f)]
    [InlineData(220f, 250f, true, 300f)]
    [InlineData(290f, 320f, true, 320f)]
    public void ALoadedBannerLiftsTheOptionRowAndThenTheStartText(float bannerHeight, float rowY, bool saved, float textY)
    {
        // 1080 × 1920 rounds to the 0.56 aspect: a gap of 30 above the banner.
        Launch();
        _w.Ads.Layout = new RectF(0f, 0f, 1080f, bannerHeight);
        _w.Ads.BannerAvailable = true;
        Signals.Get<BannerLoadedEvent>().Dispatch();
        Assert.Equal(rowY, RowY, 3);
        Assert.Equal(saved, _w.Game.Store.HasKey(SectionSettings.OptionPosYKey));
        Assert.Equal(textY, StartTextY, 3);
        Assert.Equal(1, _w.Ads.BannerDisplays);
    }

    [Fact]
    public void ABannerThatLoadsDuringLoadingWaitsAndASavedRowHeightAppliesAtLaunch()
    {
        _w.Dispose();
        _w = new ScreensWorld(beforeBoot: s => s.Game.Store.SetFloat(SectionSettings.OptionPosYKey, 260f));
        _w.RunSeconds(0.05f);
        Assert.Equal(260f, RowY, 3);

        _w.Ads.Layout = new RectF(0f, 0f, 1080f, 400f);
        _w.Ads.BannerAvailable = true;
        Signals.Get<BannerLoadedEvent>().Dispatch();
        Assert.Equal((260f, 0), (RowY, _w.Ads.BannerDisplays));
    }

    [Theory]
    [InlineData(1, 180f)]
    [InlineData(2, 250f)]
    [InlineData(3, 320f)]
    [InlineData(5, 340f)]
    public void TheBadgesStandBesideTheBar(int stages, float d)
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(stages, 0);
        _w.Menu.OnShowGame();
        _w.Host.Frame();
        Assert.Equal(new Vector3(-d, Menu.BADGE_POS_Y, 0f), _w.Menu.goLastLevel!.Transform.LocalPosition);
        Assert.Equal(new Vector3(d, Menu.BADGE_POS_Y, 0f), _w.Menu.goCurrentLevel!.Transform.LocalPosition);
        Assert.True(_w.IsShown(_w.Menu.goLastLevel) && _w.IsShown(_w.Menu.goCurrentLevel));
        Assert.Equal(stages, _w.Menu.progressBarParentTransform!.ChildCount);
        Assert.Equal(Enumerable.Range(0, stages), _w.Menu.progressBarItems.Select(i => i.id));

        // On screen the segments fit between the badges without touching them.
        RectF left = _w.Menu.goLastLevel.GetComponent<RectTransform>()!.CanvasRect;
        RectF right = _w.Menu.goCurrentLevel.GetComponent<RectTransform>()!.CanvasRect;
        RectF first = _w.Menu.progressBarItems[0].GetComponent<RectTransform>()!.CanvasRect;
        RectF last = _w.Menu.progressBarItems[^1].GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(first.X > left.XMax && last.XMax < right.X && first.Width > 20f);
    }

    [Theory]
    [InlineData(0, "1", "2")]
    [InlineData(1, "2", "-")]
    public void TheRightBadgeShowsADashOnTheLastLevel(int levelId, string left, string right)
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(2, levelId);
        Assert.Equal((left, right), (_w.Menu.LastLevelText!.Content, _w.Menu.CurrentLevelText!.Content));
    }

    [Fact]
    public void TheLogoShowsUntilTheHudHasAppearedThenTheLevelNumber()
    {
        Launch();
        _w.Menu.OnShowMain();
        Assert.True(_w.IsShown(_w.Menu.LogoGO));
        Assert.False(_w.IsShown(_w.Menu.levelText!.GameObject));
        _w.RunSeconds(1.6f);
        Assert.Equal(1f, _w.Menu.LogoGO!.GetComponent<CanvasGroup>()!.Alpha);

        _w.Menu.OnShowGame();
        _w.Manager.levelData.Current = 2;
        _w.Menu.OnShowMain();
        Assert.False(_w.IsShown(_w.Menu.LogoGO));
        Assert.True(_w.IsShown(_w.Menu.levelText.GameObject));
        _w.RunSeconds(1.6f);
        Assert.True(_w.Host.Renderer.DrewText("Level 3"));
        Assert.Equal(1f, _w.Menu.levelText.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheMainScreenButtonsIgnoreClicksForThreeQuartersOfASecondButTapToStartWorks()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunUntil(() => _w.Gameplay.currentLevel is not null && _w.Menu.gameLoadingPopup is null, "hand-over");

        _w.Menu.OnShowMain();
        _w.RunSeconds(0.5f);
        _w.Tap(_w.Menu.ButtonSettingGO!);
        _w.Tap(_w.Menu.ButtonLstLevelGO!);
        Assert.False(_w.Menu.settingPopup!.IsOpening() || _w.Menu.levelPopup!.IsOpening());

        _w.RunSeconds(0.3f);
        Assert.False(_w.Menu.isPlayingAnimShow);
        _w.Tap(_w.Menu.ButtonSettingGO!);
        Assert.True(_w.Menu.settingPopup.IsOpening());
        _w.Host.PressKey(Key.Escape);
        _w.RunSeconds(0.3f);
        Assert.False(_w.Menu.settingPopup.IsOpening());

        _w.Menu.OnShowMain();
        _w.RunSeconds(0.2f);
        Assert.True(_w.Menu.isPlayingAnimShow);
        _w.Tap(_w.Menu.startTextGO!);
        Assert.Equal(GameState.GamePlay, _w.Manager.currentState);
    }

    [Fact]
    public void SpaceTapsToStartUnlessAPopupCoversTheMainScreen()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunUntil(() => _w.Gameplay.currentLevel is not null && _w.Menu.gameLoadingPopup is null, "hand-over");
        _w.RunSeconds(1f);
        _w.Menu.OnSettingButtonClick();
        _w.Host.PressKey(Key.Space);
        Assert.Equal(GameState.StoryIntro, _w.Manager.currentState);
        _w.Host.PressKey(Key.Escape);
        _w.RunSeconds(0.3f);
        _w.Host.PressKey(Key.Enter);
        Assert.Equal(GameState.GamePlay, _w.Manager.currentState);
    }

    [Fact]
    public void ARestartFadesThePanelInAndOutAroundTheLevelRestart()
    {
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunUntil(() => _w.Gameplay.currentLevel is not null && _w.Menu.gameLoadingPopup is null, "hand-over");
        int starts = 0;
        void Count(int count, int level) => starts++;
        Signals.Get<ShowProgressBarEvent>().AddListener(Count);
        try
        {
            Image panel = _w.Menu.panel!;
            _w.Menu.RestartCurrentLevel();
            Assert.True(panel.GameObject.ActiveSelf);
            float peak = 0f;
            float t0 = _w.Time;
            _w.RunUntil(() =>
            {
                peak = MathF.Max(peak, panel.Alpha);
                return !panel.GameObject.ActiveSelf;
            }, "the panel to fade out");
            Assert.Equal(1, starts);
            Assert.InRange(peak, 0.4f, 0.8f); // the fade-out takes over at 0.15 s, before the fade-in ends
            Assert.InRange(_w.Time - t0, 0.38f, 0.45f);
        }
        finally
        {
            Signals.Get<ShowProgressBarEvent>().RemoveListener(Count);
        }
    }

    [Fact]
    public void InStageBuildingHoldingRReloadsTheLevelBehindTheFade()
    {
        _w.Dispose();
        _w = new ScreensWorld(config: """{"runningMode":"StageBuilding","levelCount":2,"levelStart":1,"levelPerChapter":5}""");
        _w.WriteLevel(1, Fixtures.TwoStageLevel);
        _w.RunUntil(() => _w.Gameplay.currentLevel is not null && _w.Menu.gameLoadingPopup is null, "hand-over");
        Assert.True(_w.Menu.ContentBuildStage!.ActiveSelf);
        LevelController before = _w.Gameplay.currentLevel!;
        _w.Host.PressKey(Key.R);
        Assert.True(_w.Menu.panel!.GameObject.ActiveSelf);
        _w.RunSeconds(0.5f);
        Assert.NotSame(before, _w.Gameplay.currentLevel);
        Assert.False(_w.Menu.panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMainScreenAndHudAllocateNothingInSteadyFrames()
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(3, 0);
        _w.Menu.OnShowMain();
        _w.RunSeconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _w.Menu.OnShowGame();
        _w.RunSeconds(0.5f);
        before = GC.GetAllocatedBytesForCurrentThread();
        _w.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
