/*
 * Checks the main screen and the HUD in a booted ScreensWorld: how a banner moves the layout,
 * where the badges stand, what the animations block and what the keys do. Tests of layout alone
 * call Launch, which takes the loading screen away. Tests that play write a level template and
 * wait for the hand-over, when the level is loaded and the loading popup is gone. Most state
 * changes are driven by Signals or by calling the Menu directly, followed by frames or seconds of
 * game time.
 */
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
    /// <summary>
    /// Not readonly, because a test that needs other settings at boot disposes this world and puts
    /// its own in its place; Dispose then cleans up whichever is current.
    /// </summary>
    private ScreensWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Removes the loading screen and lets a few frames run, without needing a level template.
    /// </summary>
    private void Launch()
    {
        w.RemoveLoadingScreen();
        w.RunSeconds(0.05f);
    }

    private float RowY => w.Options.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    private float StartTextY => w.Menu.startTextGO!.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    /// <summary>
    /// The row stands at banner height plus 30: 150 gives 180 and 290 gives 320. The start text
    /// keeps its 300 until the row rises above it, as 320 does.
    /// </summary>
    [Theory]
    [InlineData(150f, 180f, false, 300f)]
    [InlineData(220f, 250f, true, 300f)]
    [InlineData(290f, 320f, true, 320f)]
    public void ALoadedBannerLiftsTheOptionRowAndThenTheStartText(float bannerHeight, float rowY, bool saved, float textY)
    {
        // 1080 × 1920 rounds to the 0.56 aspect: a gap of 30 above the banner.
        Launch();
        w.Ads.Layout = new RectF(0f, 0f, 1080f, bannerHeight);
        w.Ads.BannerAvailable = true;
        Signals.Get<BannerLoadedEvent>().Dispatch();
        Assert.Equal(rowY, RowY, 3);
        // The row height is stored for 250 and 320, but not for 180.
        Assert.Equal(saved, w.Game.Store.HasKey(SectionSettings.OptionPosYKey));
        Assert.Equal(textY, StartTextY, 3);
        Assert.Equal(1, w.Ads.BannerDisplays);
    }

    [Fact]
    public void ABannerThatLoadsDuringLoadingWaitsAndASavedRowHeightAppliesAtLaunch()
    {
        // The first world has already booted, so the stored height can only be tried in a new one
        // that finds it at boot.
        w.Dispose();
        w = new ScreensWorld(beforeBoot: s => s.Game.Store.SetFloat(SectionSettings.OptionPosYKey, 260f));
        w.RunSeconds(0.05f);
        Assert.Equal(260f, RowY, 3);

        // Applied now, this banner would put the row at 430. The row staying at 260 and a display
        // count of zero show that the signal is held back during loading.
        w.Ads.Layout = new RectF(0f, 0f, 1080f, 400f);
        w.Ads.BannerAvailable = true;
        Signals.Get<BannerLoadedEvent>().Dispatch();
        Assert.Equal((260f, 0), (RowY, w.Ads.BannerDisplays));
    }

    /// <summary>
    /// The distance grows by 70 for each stage up to three. Five stages at that rate would need
    /// 460, but the badges stop at 340.
    /// </summary>
    [Theory]
    [InlineData(1, 180f)]
    [InlineData(2, 250f)]
    [InlineData(3, 320f)]
    [InlineData(5, 340f)]
    public void TheBadgesStandBesideTheBar(int stages, float d)
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(stages, 0);
        w.Menu.OnShowGame();
        // A frame has to pass before the canvas rectangles below are read.
        w.Host.Frame();
        Assert.Equal(new Vector3(-d, Menu.BADGE_POS_Y, 0f), w.Menu.goLastLevel!.Transform.LocalPosition);
        Assert.Equal(new Vector3(d, Menu.BADGE_POS_Y, 0f), w.Menu.goCurrentLevel!.Transform.LocalPosition);
        Assert.True(w.IsShown(w.Menu.goLastLevel) && w.IsShown(w.Menu.goCurrentLevel));
        Assert.Equal(stages, w.Menu.progressBarParentTransform!.ChildCount);
        // The segments carry the ids from 0 upwards, in the order of the stages.
        Assert.Equal(Enumerable.Range(0, stages), w.Menu.progressBarItems.Select(i => i.id));

        // On screen the segments fit between the badges without touching them.
        RectF left = w.Menu.goLastLevel.GetComponent<RectTransform>()!.CanvasRect;
        RectF right = w.Menu.goCurrentLevel.GetComponent<RectTransform>()!.CanvasRect;
        RectF first = w.Menu.progressBarItems[0].GetComponent<RectTransform>()!.CanvasRect;
        RectF last = w.Menu.progressBarItems[^1].GetComponent<RectTransform>()!.CanvasRect;
        // The width check keeps the segments from passing by being squeezed to almost nothing.
        Assert.True(first.X > left.XMax && last.XMax < right.X && first.Width > 20f);
    }

    /// <summary>
    /// The left badge shows the id plus one, the right badge the number after it. Id 1 is the last
    /// level in this world, so a dash stands there.
    /// </summary>
    [Theory]
    [InlineData(0, "1", "2")]
    [InlineData(1, "2", "-")]
    public void TheRightBadgeShowsADashOnTheLastLevel(int levelId, string left, string right)
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(2, levelId);
        Assert.Equal((left, right), (w.Menu.LastLevelText!.Content, w.Menu.CurrentLevelText!.Content));
    }

    [Fact]
    public void TheLogoShowsUntilTheHudHasAppearedThenTheLevelNumber()
    {
        Launch();
        w.Menu.OnShowMain();
        Assert.True(w.IsShown(w.Menu.LogoGO));
        Assert.False(w.IsShown(w.Menu.levelText!.GameObject));
        w.RunSeconds(1.6f);
        Assert.Equal(1f, w.Menu.LogoGO!.GetComponent<CanvasGroup>()!.Alpha);

        // Showing the HUD once is what makes the next main screen use the level number in place of
        // the logo.
        w.Menu.OnShowGame();
        // Current counts from zero, hence "Level 3" below.
        w.Manager.levelData.Current = 2;
        w.Menu.OnShowMain();
        Assert.False(w.IsShown(w.Menu.LogoGO));
        Assert.True(w.IsShown(w.Menu.levelText.GameObject));
        w.RunSeconds(1.6f);
        Assert.True(w.Host.Renderer.DrewText("Level 3"));
        Assert.Equal(1f, w.Menu.levelText.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheMainScreenButtonsIgnoreClicksForThreeQuartersOfASecondButTapToStartWorks()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        // Both parts are needed: a level that is loaded, and a loading popup that no longer covers
        // the screen.
        w.RunUntil(() => w.Gameplay.currentLevel is not null && w.Menu.gameLoadingPopup is null, "hand-over");

        w.Menu.OnShowMain();
        // Half a second is still inside the 0.75 s guard, so both taps must be ignored.
        w.RunSeconds(0.5f);
        w.Tap(w.Menu.ButtonSettingGO!);
        w.Tap(w.Menu.ButtonLstLevelGO!);
        Assert.False(w.Menu.settingPopup!.IsOpening() || w.Menu.levelPopup!.IsOpening());

        // Brings the time to at least 0.8 s, past the guard.
        w.RunSeconds(0.3f);
        Assert.False(w.Menu.isPlayingAnimShow);
        w.Tap(w.Menu.ButtonSettingGO!);
        Assert.True(w.Menu.settingPopup.IsOpening());
        w.Host.PressKey(Key.Escape);
        w.RunSeconds(0.3f);
        Assert.False(w.Menu.settingPopup.IsOpening());

        // Showing the main screen again starts the guard anew, so the tap 0.2 s later proves that
        // the start area is exempt from it.
        w.Menu.OnShowMain();
        w.RunSeconds(0.2f);
        Assert.True(w.Menu.isPlayingAnimShow);
        w.Tap(w.Menu.startTextGO!);
        Assert.Equal(GameState.GamePlay, w.Manager.currentState);
    }

    [Fact]
    public void SpaceTapsToStartUnlessAPopupCoversTheMainScreen()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.RunUntil(() => w.Gameplay.currentLevel is not null && w.Menu.gameLoadingPopup is null, "hand-over");
        w.RunSeconds(1f);
        w.Menu.OnSettingButtonClick();
        w.Host.PressKey(Key.Space);
        // The open settings popup keeps the key from reaching the main screen, so the state has
        // not moved on.
        Assert.Equal(GameState.StoryIntro, w.Manager.currentState);
        w.Host.PressKey(Key.Escape);
        w.RunSeconds(0.3f);
        // Enter starts the game just as Space does, once the popup is closed.
        w.Host.PressKey(Key.Enter);
        Assert.Equal(GameState.GamePlay, w.Manager.currentState);
    }

    [Fact]
    public void ARestartFadesThePanelInAndOutAroundTheLevelRestart()
    {
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.RunUntil(() => w.Gameplay.currentLevel is not null && w.Menu.gameLoadingPopup is null, "hand-over");
        int starts = 0;
        // Counts level starts. The listener is removed in the finally block, since the signal is
        // shared beyond this test.
        void Count(int count, int level) => starts++;
        Signals.Get<ShowProgressBarEvent>().AddListener(Count);
        try
        {
            Image panel = w.Menu.panel!;
            w.Menu.RestartCurrentLevel();
            Assert.True(panel.GameObject.ActiveSelf);
            float peak = 0f;
            float t0 = w.Time;
            w.RunUntil(() =>
            {
                // The alpha is sampled inside the wait condition, because the peak is over by the
                // time the panel is switched off.
                peak = MathF.Max(peak, panel.Alpha);
                return !panel.GameObject.ActiveSelf;
            }, "the panel to fade out");
            Assert.Equal(1, starts);
            Assert.InRange(peak, 0.4f, 0.8f); // the fade-out takes over at 0.15 s, before the fade-in ends
            Assert.InRange(w.Time - t0, 0.38f, 0.45f);
        }
        finally
        {
            Signals.Get<ShowProgressBarEvent>().RemoveListener(Count);
        }
    }

    [Fact]
    public void InStageBuildingHoldingRReloadsTheLevelBehindTheFade()
    {
        w.Dispose();
        // The running mode comes from the configuration read at boot, so the world has to be built
        // again.
        w = new ScreensWorld(config: """{"runningMode":"StageBuilding","levelCount":2,"levelStart":1,"levelPerChapter":5}""");
        w.WriteLevel(1, Fixtures.TwoStageLevel);
        w.RunUntil(() => w.Gameplay.currentLevel is not null && w.Menu.gameLoadingPopup is null, "hand-over");
        Assert.True(w.Menu.ContentBuildStage!.ActiveSelf);
        // Kept to compare by reference: a reload makes a new controller, even for the same level.
        LevelController before = w.Gameplay.currentLevel!;
        w.Host.PressKey(Key.R);
        Assert.True(w.Menu.panel!.GameObject.ActiveSelf);
        // Longer than the whole fade, which the restart test above limits to 0.45 s.
        w.RunSeconds(0.5f);
        Assert.NotSame(before, w.Gameplay.currentLevel);
        Assert.False(w.Menu.panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMainScreenAndHudAllocateNothingInSteadyFrames()
    {
        Launch();
        Signals.Get<ShowProgressBarEvent>().Dispatch(3, 0);
        w.Menu.OnShowMain();
        // Lets the show animation and the work of the first frames finish, so that only steady
        // frames are measured.
        w.RunSeconds(2f);
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        w.Menu.OnShowGame();
        w.RunSeconds(0.5f);
        // Taken afresh, because switching to the HUD may itself allocate.
        before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
