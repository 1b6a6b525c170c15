/*
 * Runs the overlay from launch to play. Two things have to happen, in either order, before the
 * first level starts: a short delay after start finds a level template that loads, and a signal
 * reports that loading is finished; whichever comes second calls HandOver. From then on OnShowMain
 * and OnShowGame swap the main screen and the HUD, with hasPlayed choosing between logo and level
 * number. Signals reach the handlers only while the component is enabled, and most of those pass
 * the work on to the progress bar, banner placement or popups. Scene references may be null, and
 * the step that needs a missing one is skipped.
 */
using System.Globalization;
using System.Numerics;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Owns the overlay interface: hands over from the loading screen to the first level, shows the main
/// screen over the level's idle scene and the in-game HUD, and holds the popups. The progress bar, the
/// fade panel and the banner placement are components of their own that it drives. Registered as the
/// world's main screen and popups.
/// </summary>
public sealed class Menu : Component, IMenu, IGameplayPopups, IMainCanvasScaler
{
    public const string MissingNoticeMessage = "Should assign Info Notice game object!";

    /// <summary>The badges sit this far below the bar's origin.</summary>
    public const float BADGE_POS_Y = MenuProgressBar.BadgePosY;

    /// <summary>
    /// Seconds between starting the fade-in and restarting or reloading the level behind it.
    /// </summary>
    private const float RestartDelay = 0.15f;
    /// <summary>
    /// Seconds the loading screen stays up after the first level has been started beneath it.
    /// </summary>
    private const float DestroyLoadingDelay = 0.2f;
    private const float LaunchDelay = 0.01f;
    /// <summary>
    /// Length in seconds of each scale and each fade of the main screen's entrance, not counting
    /// its delay.
    /// </summary>
    private const float ShowTime = 0.5f;

    public CanvasScaler? canvasScaler;
    public GameObject? UIMenu;
    public GameObject? ButtonSettingGO;
    public GameObject? ButtonLstLevelGO;
    public GameObject? startTextGO;
    public GameObject? ContentBuildStage;
    public GameObject? LogoGO;
    public Text? levelText;
    public GameObject? UIGamePlay;
    public FailPopup? failPopup;
    public WinPopup? winPopup;
    public ChooseStagePopup? selectStagePopup;
    public ComingSoonPopup? comingSoonPopup;
    public RatingPopup? ratingPopup;
    public SettingPopup? settingPopup;
    public NoAdsPopup? noAdsPopup;
    public UILevelsPopup? levelPopup;
    public Popup? loadingPanel;
    public UIInfoNotice? infoNotice;
    public UILoading? gameLoadingPopup;
    public GameObject? goSkipIntroButton;
    public MenuProgressBar? progressBar;
    public FadePanel? fadePanel;
    public BannerPlacement? bannerPlacement;

    /// <summary>
    /// False until the first OnShowGame. While false the main screen shows the logo, afterwards the
    /// level number; the two are not shown together.
    /// </summary>
    public bool hasPlayed;
    /// <summary>
    /// True while the main screen makes its entrance; the level-list and settings buttons ignore
    /// clicks until the settings button has finished scaling up.
    /// </summary>
    public bool isPlayingAnimShow;

    private readonly SignalListeners _listeners;

    public Tween tweenerStartText;
    public Tween tweenerLogo;

    /// <summary>
    /// Zero-based id of the level that availableLevelTemplate was loaded for, or -1 before the
    /// launch lookup. It can be lower than the furthest level reached when the lookup had to fall
    /// back.
    /// </summary>
    public int availableLevelId = -1;
    /// <summary>
    /// Set only between the launch lookup and the hand-over. Null can therefore mean not looked up
    /// yet, nothing found or already handed over, which is why _noLaunchLevel is kept beside it.
    /// </summary>
    public LevelTemplate? availableLevelTemplate;
    /// <summary>
    /// Remembers a finish signal that came before the launch lookup, so that LoadLaunchLevel can
    /// hand over itself.
    /// </summary>
    private bool _isLoadingFinished;

    // The launch lookup found no level that loads; the loading screen must not wait for one.
    private bool _noLaunchLevel;

    /// <summary>The instance of the running world, or null.</summary>
    public static Menu? Instance => GameHost.WorldOrNull?.GetService<Menu>() is { IsDestroyed: false } menu ? menu : null;

    public bool IsLoadingFinished => _isLoadingFinished;

    float IMainCanvasScaler.ReferencePixelsPerUnit => canvasScaler?.ReferencePixelsPerUnit ?? GameManager.DefaultReferencePixelsPerUnit;

    // The scene's names for what the progress bar and the fade panel now hold.
#pragma warning disable IDE1006
    public ObjectTemplate<ProgressBarItem>? progressBarTemplate => progressBar?.template;

    public Transform? progressBarParentTransform => progressBar?.container;

    public GameObject? goLastLevel => progressBar?.lastLevelBadge;

    public GameObject? goCurrentLevel => progressBar?.currentLevelBadge;

    /// <summary>
    /// Without a progress bar each read gives a new empty list, so anything added to that list is
    /// lost.
    /// </summary>
    public List<ProgressBarItem> progressBarItems => progressBar?.items ?? [];

    public Image? panel => fadePanel?.image;
#pragma warning restore IDE1006

    public Text? LastLevelText => progressBar?.lastLevelText;

    public Text? CurrentLevelText => progressBar?.currentLevelText;

    private static AAdManager Ads => AdManagerFactory.GetAdManager();

    private static GameConfig Config => GameConfigManager.Instance.GameConfig;

    /// <summary>
    /// The handlers are only gathered here; they are attached in OnEnabled and detached in
    /// OnDisabled, so a new signal needs just one more entry in this chain.
    /// </summary>
    public Menu() => _listeners = new SignalListeners()
        .On<BannerLoadedEvent>(OnBannerLoaded)
        .On<FinishLoadingEvent>(OnFinishLoading)
        .On<ShowNoAdsPopupEvent>(OnShowNoAdsPopup)
        .On<ResetAllChooseItemButtonEvent>(OnResetAllChooseItemButton)
        .On<ShowProgressBarEvent, int, int>(OnShowProgressBar)
        .On<ChangeProgressBarEvent, ProgressBarItemType>(OnChangeProgressBar);

    protected override void OnCreate()
    {
        // Registered under its own type for Instance, and further down under each interface, so
        // that callers can ask for the narrow role they need.
        World.SetService(this);
        World.Services.Platform.TargetFrameRate = 60;
        hasPlayed = false;
        _isLoadingFinished = false;
        availableLevelId = -1;
        availableLevelTemplate = null;
        World.SetService<IMenu>(this);
        World.SetService<IGameplayPopups>(this);
        World.SetService<IMainCanvasScaler>(this);
    }

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    protected override void OnStart()
    {
        // Scheduled before the notice check below, whose early return would otherwise keep the
        // launch from happening.
        TaskUtil.Schedule(this, LaunchSetUp, LaunchDelay);
        ContentBuildStage?.SetActive(Config.runningMode == RunningMode.StageBuilding);
        if (infoNotice is null)
        {
            // A scene built without the notice is a mistake of the scene; the rest of the screen still works.
            World.Log.Engine(LogLevel.Error, MissingNoticeMessage);
            return;
        }

        infoNotice.Init();
        infoNotice.GameObject.SetActive(false);
    }

    protected override void OnDestroyed() => World.RemoveService(this);

    protected override void OnUpdate()
    {
        if (Config.runningMode == RunningMode.StageBuilding && World.Services.Input.IsKeyDown(Key.R))
        {
            ReloadCurrentLevel();
        }
    }

    // --- launch ---

    private void LaunchSetUp()
    {
        if (canvasScaler is not null)
        {
            // Screens up to the full-HD aspect ratio get 0, those with a larger ratio get 1.
            canvasScaler.MatchWidthOrHeight = Utils.GetCurrentScreenAspect() <= Utils.ASPECT_RATIO_FULL_HD ? 0f : 1f;
        }

        if (World.MainCamera is { } camera && GameManager.InstanceOrNull is { } game)
        {
            camera.OrthographicSize = game.GetMainCameraOrthoSize();
        }

        LoadLaunchLevel();
        bannerPlacement?.RestoreOptionRow();
    }

    /// <summary>
    /// Tries the furthest level reached, then the one before it, then the first. With
    /// LastProcessing 7 it tries 7, 6 and 0, stopping at the first that loads; with 0 it tries only
    /// level 0, as a second attempt would repeat the first.
    /// </summary>
    private void LoadLaunchLevel()
    {
        int id = GameManager.Instance.levelData.LastProcessing;
        LevelTemplate? template = Utils.LoadLevelTemplate(id);
        availableLevelId = id;
        if (template is null && id - 1 >= 0)
        {
            template = Utils.LoadLevelTemplate(id - 1);
            if (template is not null)
            {
                // The id moves only together with the template, because HandOver passes both on as
                // a pair.
                availableLevelId = id - 1;
            }
        }

        if (template is null)
        {
            availableLevelId = 0;
            template = id == 0 ? null : Utils.LoadLevelTemplate(0);
        }

        availableLevelTemplate = template;
        _noLaunchLevel = template is null;
        if (_noLaunchLevel)
        {
            World.Log.Engine(LogLevel.Error, string.Create(CultureInfo.InvariantCulture, $"no level to start: level {id + 1} and the first level are missing or do not load"));
        }

        // The finish signal came first and found no template, so the hand-over is made from here.
        if (_isLoadingFinished)
        {
            HandOver();
        }
    }

    private void OnFinishLoading()
    {
        _isLoadingFinished = true;
        // If the lookup has not run yet, only the flag is kept and LoadLaunchLevel hands over
        // later. After a hand-over both conditions are false, so a repeated finish signal does
        // nothing.
        if (availableLevelTemplate is not null || _noLaunchLevel)
        {
            HandOver();
        }
    }

    /// <summary>An app-open ad closed during loading: the loading ends now and its bar stays quiet.</summary>
    public void TerminateLoading()
    {
        if (gameLoadingPopup is not null)
        {
            // The finish is reported directly below, so the loading screen must not send its own
            // signal as well.
            gameLoadingPopup.ShouldSendFinishSignal = false;
        }

        OnFinishLoading();
    }

    /// <summary>
    /// Starts the found level, or reports that there is none. Callers make sure that loading is
    /// finished and that the lookup has run.
    /// </summary>
    private void HandOver()
    {
        LevelTemplate? template = availableLevelTemplate;
        if (template is null)
        {
            if (_noLaunchLevel)
            {
                // Nothing to play: the loading screen goes and the coming-soon popup says so.
                _noLaunchLevel = false;
                DestroyLoadingScreen();
                OpenComingSoon();
            }

            return;
        }

        GameManager game = GameManager.Instance;
        if (game.IsFirstOpen())
        {
            GameAnalytics.SendLevelCompletionToAppsFlyer(0);
            // Cleared right after the send, since this flag alone decides whether level 0 is
            // reported.
            game.SetFirstOpen(false);
        }

        // Cleared before the level starts, so the hand-over cannot happen twice.
        availableLevelTemplate = null;
        GamePlayController.Instance?.StartLevelWithTemplate(template, availableLevelId);
        LevelManager.Instance?.UpdateCurrentLevel(availableLevelId);
        // Delayed so that the loading screen still covers the moment in which the level starts.
        TaskUtil.Schedule(this, DestroyLoadingScreen, DestroyLoadingDelay);
        // OnBannerLoaded does nothing while the loading screen exists, so a banner that loaded
        // during launch is shown from here.
        ShowBannerAd();
    }

    private void DestroyLoadingScreen()
    {
        if (gameLoadingPopup is not null)
        {
            World.Destroy(gameLoadingPopup.GameObject);
            gameLoadingPopup = null;
        }
    }

    // --- main screen and HUD ---

    /// <summary>The tap-to-start control: the story in the story intro, the stage in the level intro.</summary>
    public void HandleTapToStartLevel()
    {
        // In other states a tap does nothing, so callers need not check the state first.
        switch (GameManager.Instance.currentState)
        {
            case GameState.StoryIntro:
                GamePlayController.Instance?.StartPlayStoryAction();
                break;
            case GameState.LevelIntro:
                GamePlayController.Instance?.StartPlayCurrentLevel();
                break;
        }
    }

    public void HideAllUI()
    {
        // The pulses loop without end, so they have to be stopped explicitly when their elements
        // go out of sight.
        KillPulses();
        UIMenu?.SetActive(false);
        UIGamePlay?.SetActive(false);
    }

    /// <summary>
    /// The reset has to come before the animation: Hide kills the tweens on each element and sets
    /// its scale to 0, which is where Show starts from.
    /// </summary>
    public void OnShowMain()
    {
        UIGamePlay?.SetActive(false);
        ResetMainScreen();
        PlayShowAnimation();
    }

    private void ResetMainScreen()
    {
        Hide(ButtonSettingGO);
        Hide(ButtonLstLevelGO);
        Hide(startTextGO);
        if (hasPlayed)
        {
            if (levelText is not null)
            {
                levelText.GameObject.SetActive(true);
                // Level ids count from 0 and the player sees them from 1: Current 4 is shown as
                // level 5.
                levelText.Content = UITexts.Format(World, UITexts.MenuLevel, Strings.LEVEL_TEXT_FORMAT, GameManager.Instance.levelData.Current + 1);
                // Leaves the object active but at scale 0 and, with a canvas group, transparent,
                // so that Show can bring it in without activating it.
                Hide(levelText.GameObject);
            }

            LogoGO?.SetActive(false);
        }
        else
        {
            if (LogoGO is not null)
            {
                LogoGO.SetActive(true);
                SetAlpha(LogoGO, 0f);
            }

            levelText?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Makes an element invisible without deactivating it. Running tweens are killed first, or a
    /// pulse or an unfinished entrance would overwrite the zero scale on its next step.
    /// </summary>
    private static void Hide(GameObject? go)
    {
        if (go is null)
        {
            return;
        }

        Tweens.For(go.World).KillTweensOf(go.Transform);
        SetAlpha(go, 0f);
        go.Transform.LocalScale = Vector3.Zero;
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        // An element without a canvas group keeps its alpha; for such an element only the scale
        // hides it.
        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.For(go.World).KillTweensOf(group);
            group.Alpha = alpha;
        }
    }

    /// <summary>
    /// Each element has one delay for its scale and one for its fade, both lasting ShowTime. The
    /// settings button scales from 0.25 s to 0.75 s, which unlocks the buttons; the start text from
    /// 0.75 s to 1.25 s, when its pulse begins; the level-list button from 1.0 s to 1.5 s.
    /// </summary>
    private void PlayShowAnimation()
    {
        isPlayingAnimShow = true;
        if (UIMenu is not null)
        {
            UIMenu.SetActive(true);
            if (UIMenu.GetComponent<Canvas>() is { } canvas)
            {
                canvas.SortingOrder = 1;
            }
        }

        TweenRunner tweens = Tweens.For(this);
        Show(tweens, ButtonSettingGO, 0.25f, Ease.OutBack, 0.25f)?.OnComplete(this, static m => m.isPlayingAnimShow = false);
        Show(tweens, ButtonLstLevelGO, 1.0f, Ease.OutBack, 0.75f);
        Show(tweens, startTextGO, 0.75f, Ease.OutBack, 0.75f)?.OnComplete(this, static m => m.StartTextPulse());
        if (hasPlayed)
        {
            Show(tweens, levelText?.GameObject, 0.25f, Ease.InQuint, 0.5f);
        }
        else
        {
            Show(tweens, LogoGO, 0.25f, Ease.InQuint, 0.5f)?.OnComplete(this, static m => m.LogoPulse());
        }

        // Without a settings button nothing would ever release the other one.
        if (ButtonSettingGO is null)
        {
            isPlayingAnimShow = false;
        }
    }

    /// <summary>Scales an element up from 0 and fades its canvas group in; returns the scale tween.</summary>
    private static Tween? Show(TweenRunner tweens, GameObject? go, float scaleDelay, Ease ease, float fadeDelay)
    {
        // The null result lets callers chain OnComplete with a null check, so a missing element
        // simply gets no follow-up step.
        if (go is null)
        {
            return null;
        }

        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            ComingSoonPopup.FadeTo(tweens, group, 1f, ShowTime).SetDelay(fadeDelay);
        }

        return tweens.ScaleLocal(go.Transform, 1f, ShowTime).SetDelay(scaleDelay).SetEase(ease);
    }

    private void StartTextPulse()
    {
        // Ends an earlier pulse first, so that two endless loops never drive the same scale.
        tweenerStartText.Kill();
        if (startTextGO is not null)
        {
            // Yoyo plays each second loop backwards: 0.4 s up to 1.2 and 0.4 s back, a beat of 0.8
            // s.
            tweenerStartText = Tweens.For(this).ScaleLocal(startTextGO.Transform, 1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        }
    }

    private void LogoPulse()
    {
        tweenerLogo.Kill();
        if (LogoGO is not null)
        {
            tweenerLogo = Tweens.For(this).ScaleLocal(LogoGO.Transform, 1.1f, 1.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        }
    }

    private void KillPulses()
    {
        tweenerStartText.Kill();
        tweenerLogo.Kill();
    }

    public void OnShowGame()
    {
        // Makes the next OnShowMain bring in the level number instead of the logo.
        hasPlayed = true;
        KillPulses();
        UIMenu?.SetActive(false);
        UIGamePlay?.SetActive(true);
        selectStagePopup?.OnClose();
    }

    // --- progress bar ---

    private void OnShowProgressBar(int count, int levelId) => progressBar?.Build(count, levelId, Config.levelCount);

    private void OnChangeProgressBar(ProgressBarItemType type)
    {
        // The signal carries only the mark; the stage it belongs to is read from the level in
        // play, and without one the signal is dropped.
        if (GamePlayController.Instance?.currentLevel is { } level)
        {
            progressBar?.Mark(level.currentStage, type);
        }
    }

    // --- option row and banner ---

    /// <summary>Lifts the option row (and, higher still, the start text) above a banner that is taller than the default gap.</summary>
    public void SetUIChooseStagePosY() => bannerPlacement?.PlaceAboveBanner();

    private void OnBannerLoaded()
    {
        // While the loading screen is up nothing is placed or shown; HandOver asks for the banner
        // itself.
        if (gameLoadingPopup is null)
        {
            SetUIChooseStagePosY();
            ShowBannerAd();
        }
    }

    public void ShowBannerAd()
    {
        if (GameManager.Instance.IsTestApp)
        {
            return;
        }

        AAdManager ads = Ads;
        if (ads.IsBannerAvailable())
        {
            // Placed before the banner is displayed, so that the option row is already clear of
            // it.
            SetUIChooseStagePosY();
            ads.DisplayBannerAd();
        }
    }

    // --- fade panel and restarts ---

    public void FadeInPanel(float value) => fadePanel?.FadeIn(value);

    public void FadeOutPanel() => fadePanel?.FadeOut();

    /// <summary>
    /// Fades the panel in, then restarts and fades out after RestartDelay. The static callback
    /// captures nothing and finds the menu through Instance when it runs, so a menu destroyed
    /// meanwhile is skipped.
    /// </summary>
    public void RestartCurrentLevel()
    {
        FadeInPanel(1f);
        TaskUtil.Schedule(this, static () =>
        {
            GamePlayController.Instance?.RestartCurrentLevel();
            Instance?.FadeOutPanel();
        }, RestartDelay);
    }

    /// <summary>
    /// Same timing as RestartCurrentLevel, but has the controller reload the level; stage-building
    /// mode also calls it from the keyboard.
    /// </summary>
    public void ReloadCurrentLevel()
    {
        FadeInPanel(1f);
        TaskUtil.Schedule(this, static () =>
        {
            GamePlayController.Instance?.ReloadCurrentLevel();
            Instance?.FadeOutPanel();
        }, RestartDelay);
    }

    // --- buttons and small handlers ---

    public void SetActiveSkipIntroEpButton(bool value) => goSkipIntroButton?.SetActive(value);

    public void OnSkipIntroButtonClick()
    {
        Signals.Get<SkipIntroEpEvent>().Dispatch();
        SetActiveSkipIntroEpButton(false);
    }

    public void OnLevelButtonClick()
    {
        if (isPlayingAnimShow || levelPopup is null)
        {
            return;
        }

        // The list is filled on first use rather than at launch; later clicks reuse the cells
        // while IsInitiated stays true.
        if (!levelPopup.IsInitiated && LevelManager.Instance is { } levels)
        {
            levelPopup.InitData(levels.Levels);
        }

        levelPopup.OnOpen();
    }

    public void OnSettingButtonClick()
    {
        if (isPlayingAnimShow)
        {
            return;
        }

        settingPopup?.OnOpen();
    }

    public void SetForceInitLevelPopup() => levelPopup?.ResetData();

    public void OpenWinPopup(int levelId, bool isSaveHim)
    {
        if (winPopup is null)
        {
            return;
        }

        // The result is set before opening, so that the popup opens with this level's data.
        winPopup.SetLevelData(levelId, isSaveHim);
        winPopup.OnOpen();
    }

    /// <summary>In the game-play state, starts level 0.</summary>
    public void LoadTheFirstLevel()
    {
        if (GameManager.Instance.currentState != GameState.GamePlay)
        {
            return;
        }

        // The current level changes only if the selection succeeds; a missing controller compares
        // as not true and changes nothing.
        if (GamePlayController.Instance?.SelectLevel(0) == true)
        {
            LevelManager.Instance?.UpdateCurrentLevel(0);
        }
    }

    private void OnShowNoAdsPopup()
    {
        if (noAdsPopup is null)
        {
            return;
        }

        noAdsPopup.GameObject.SetActive(true);
        noAdsPopup.Show(null);
    }

    private void OnResetAllChooseItemButton() => selectStagePopup?.ResetAllItems();

    public void DisplayNotice(string noticeText) => infoNotice?.ShowNotice(noticeText);

    public void ShowLoadingPanel() => loadingPanel?.OnOpen();

    public void HideLoadingPanel() => loadingPanel?.OnClose();

    // --- the popups gameplay opens ---

    public void OpenComingSoon() => comingSoonPopup?.OnOpen();

    public void OpenFail() => failPopup?.OnOpen();

    public void OpenFailContinue(bool isSaveHer) => failPopup?.OnOpenContinue(isSaveHer);

    public void OnInitListItemButton(List<ChooseItem> items) => selectStagePopup?.OnInitListItemButton(items);

    public void ResetLevelsPopup() => SetForceInitLevelPopup();
}
