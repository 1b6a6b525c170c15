using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Builds the canvases and screens of the game's one scene: the root canvas with the main screen
/// controller, the main screen, the HUD, the option row, the popups, the notices and the loading
/// screen on top. Call it after the session start has been built.
/// </summary>
public static class ScreensBuilder
{
    public const string RootName = "UI";

    /// <summary>
    /// Just the loading screen, as it looks when it opens, on a canvas of its own: drawn once at launch
    /// while the scene is built behind it. It runs nothing (its bar and title move only in the scene).
    /// </summary>
    public static void BuildSplash(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.BeginBuild())
        {
            Canvas canvas = UIFactory.CreateCanvas(world, RootName, sortingOrder: 0, matchWidthOrHeight: 0f);
            UILoading loading = LoadingScreenBuilder.Build(canvas.Transform);
            loading.Enabled = false;
        }
    }

    public static Menu Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.BeginBuild())
        {
            Canvas canvas = UIFactory.CreateCanvas(world, RootName, sortingOrder: 0, matchWidthOrHeight: 0f);
            Transform root = canvas.Transform;
            Menu menu = canvas.GameObject.AddComponent<Menu>();
            menu.canvasScaler = canvas.GetComponent<CanvasScaler>();

            MenuBuilder.BuildMainScreen(root, menu);
            MenuBuilder.BuildHud(root, menu);
            MenuBuilder.BuildSkipIntroButton(root, menu);
            menu.selectStagePopup = OptionPopupBuilder.Build(root);
            MenuBuilder.BuildBannerPlacement(menu);
            menu.noAdsPopup = NoAdsPopupBuilder.Build(root);
            menu.failPopup = FailPopupBuilder.Build(root, menu.noAdsPopup);
            menu.winPopup = WinPopupBuilder.Build(root);
            MenuBuilder.BuildFadePanel(root, menu);
            menu.settingPopup = SettingPopupBuilder.Build(root);
            menu.levelPopup = LevelsPopupBuilder.Build(root);
            LevelPopup episodes = LevelPopupBuilder.Build(root);
            menu.levelPopup.episodePopup = episodes;
            episodes.levelListPopup = menu.levelPopup;
            menu.ratingPopup = RatingPopupBuilder.Build(root);
            menu.comingSoonPopup = ComingSoonBuilder.Build(root);
            menu.infoNotice = NoticeBuilder.BuildInfoNotice(root);
            PauseController pause = canvas.GameObject.AddComponent(new PauseController { menu = menu });
            pause.pauseMenu = PauseMenuBuilder.Build(root, pause);
            PauseMenuBuilder.BuildPauseButton(menu, pause);
            menu.loadingPanel = LoadingScreenBuilder.BuildLoadingPanel(root);
            menu.gameLoadingPopup = LoadingScreenBuilder.Build(root);

            CrashNotice crash = CrashNoticeBuilder.Build(root, menu);
            pause.crashNotice = crash;
            FocusNavigator navigator = FocusRingBuilder.Build(root, menu);
            navigator.screens = [crash, pause.pauseMenu, menu.comingSoonPopup, menu.ratingPopup, episodes, menu.levelPopup, menu.settingPopup, menu.failPopup, menu.winPopup];
            canvas.GameObject.AddComponent(new KeyboardShortcuts
            {
                navigator = navigator,
                menu = menu,
                pause = pause,
                closable = [crash, pause.pauseMenu, menu.comingSoonPopup, menu.ratingPopup, episodes, menu.levelPopup, menu.settingPopup],
                modal = [crash, pause.pauseMenu, menu.comingSoonPopup, menu.ratingPopup, episodes, menu.levelPopup, menu.settingPopup, menu.failPopup, menu.winPopup],
            });
            return menu;
        }
    }
}
