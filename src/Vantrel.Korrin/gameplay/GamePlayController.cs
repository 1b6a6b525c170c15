using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>Status of the level on screen.</summary>
public enum GameStatus
{
    Playing = 0,
    Win = 1,
    Lose = 2,

    /// <summary>A stage was passed and an interstitial shows before the next one.</summary>
    StageWaiting = 3,
}

/// <summary>What a popup does once the interstitial it started has closed.</summary>
public enum Navigation
{
    NoWhere = 0,
    RestartLevel = 1,
    ContinueStage = 2,
    NextLevel = 3,
    NextStage = 4,
}

/// <summary>
/// Owns the level on screen: builds it from its template and starts it, reacts to its win or loss,
/// decides whether an interstitial may show at a break and holds the next stage back while one shows,
/// and restarts or reloads the level.
/// </summary>
public sealed class GamePlayController : Component
{
    /// <summary>Parent of the instantiated level; this object when not set.</summary>
    public Transform? transParentLevel;

    [NotInTemplate]
    public LevelController? currentLevel;

    private readonly SignalListeners _listeners;

    /// <summary>The status of the level on screen; stored only here (<see cref="GameStatus"/> names its type).</summary>
    [NotInTemplate]
    public GameStatus gameStatus;

    /// <summary>Stage to start when the pending interstitial closes.</summary>
    [NotInTemplate]
    public int stageId;

    /// <summary>The instance of the running world, or null.</summary>
    public static GamePlayController? Instance =>
        GameHost.WorldOrNull?.GetService<GamePlayController>() is { IsDestroyed: false } controller ? controller : null;

    private Transform LevelParent => transParentLevel ?? Transform;

    // The next level, built ahead under an inactive holder while the win popup plays, so that moving to
    // it only activates it.
    private GameObject? _preparedHolder;
    private LevelTemplate? _preparedTemplate;
    private int _preparedLevelId = -1;
    private GameObject? _preparedRoot;

    /// <summary>Builds a level ahead, inactive; <see cref="StartLevelWithTemplate"/> with the same template and id then only activates it.</summary>
    public void PrepareLevel(LevelTemplate template, int levelId)
    {
        ArgumentNullException.ThrowIfNull(template);
        DiscardPreparedLevel();
        if (_preparedHolder is not { IsAlive: true })
        {
            _preparedHolder = new GameObject(World, "PreparedLevel");
            _preparedHolder.SetActive(false);
        }

        _preparedRoot = template.Instantiate(_preparedHolder.Transform);

        // What the level's characters and props would make as it is shown, made now.
        _preparedRoot.GetComponentsInChildren(_preparedSkeletons, includeInactive: true);
        foreach (SkeletonAnimation skeleton in _preparedSkeletons)
        {
            skeleton.Prepare();
        }

        _preparedRoot.GetComponentsInChildren(_preparedProps, includeInactive: true);
        foreach (HeldProp prop in _preparedProps)
        {
            prop.Prepare();
        }

        _preparedSkeletons.Clear();
        _preparedProps.Clear();
        _preparedTemplate = template;
        _preparedLevelId = levelId;
    }

    private readonly List<SkeletonAnimation> _preparedSkeletons = [];
    private readonly List<HeldProp> _preparedProps = [];

    private void DiscardPreparedLevel()
    {
        if (_preparedRoot is { IsAlive: true } root)
        {
            World.Destroy(root);
        }

        _preparedRoot = null;
        _preparedTemplate = null;
        _preparedLevelId = -1;
    }

    private GameObject BuildLevel(LevelTemplate template, int levelId, Transform parent)
    {
        if (_preparedRoot is { IsAlive: true } root && ReferenceEquals(_preparedTemplate, template) && _preparedLevelId == levelId)
        {
            _preparedRoot = null;
            _preparedTemplate = null;
            _preparedLevelId = -1;
            root.Transform.SetParent(parent, worldPositionStays: false);
            return root;
        }

        DiscardPreparedLevel();
        return template.Instantiate(parent);
    }

    private static GameManager Game => GameManager.Instance;

    protected override void OnStart()
    {
        if (World.GetService<GamePlayController>() is not { IsDestroyed: false })
        {
            World.SetService(this);
        }
    }

    public GamePlayController() => _listeners = new SignalListeners()
        .On<WinEvent, bool>(OnWin)
        .On<LoseEvent, bool>(OnLose)
        .On<StartCurrentStageEvent>(OnLoadCurrentStage)
        .On<StartLastIntroCurrentStageEvent>(OnLoadCurrentLastIntroStage)
        .On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    protected override void OnDestroyed() => World.RemoveService(this);

    /// <summary>Loads the level's template and starts it; false (and the coming-soon popup) when there is none.</summary>
    public bool SelectLevel(int levelId)
    {
        LevelTemplate? template = Utils.LoadLevelTemplate(levelId);
        if (template is null)
        {
            GameplayHooks.Popups.OpenComingSoon();
            return false;
        }

        StartLevelWithTemplate(template, levelId);
        return true;
    }

    public void StartLevelWithTemplate(LevelTemplate template, int levelId)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameplayHooks.Menu.HideAllUI();

        Transform parent = LevelParent;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(parent.GetChild(i).GameObject);
        }

        GameObject root = BuildLevel(template, levelId, parent);
        GameplayHooks.Sound.PlayBgCustomEpisode(levelId);
        LevelController? level = root.GetComponent<LevelController>();
        if (level is null)
        {
            // A level file without its controller cannot be played; treat it as a missing level.
            World.Log.Engine(Engine.Diagnostics.LogLevel.Error, $"{template.Name}: error: the root object has no LevelController");
            World.Destroy(root);
            currentLevel = null;
            GameplayHooks.Popups.OpenComingSoon();
            return;
        }

        currentLevel = level;
        currentLevel.LevelId = levelId;
        DoStartLevel();
    }

    private void DoStartLevel()
    {
        LevelController level = currentLevel!;
        Signals.Get<ShowProgressBarEvent>().Dispatch(level.countStageShowInLevel, level.LevelId);
        gameStatus = GameStatus.Playing;
        level.GameOn();
    }

    private StageController? FindCurrentStage()
    {
        if (currentLevel is null)
        {
            return null;
        }

        foreach (StageController? stage in currentLevel.lstStageController)
        {
            if (stage is not null && stage.id == currentLevel.currentStage)
            {
                return stage;
            }
        }

        return null;
    }

    public void OnLoadCurrentStage()
    {
        StageController? stage = FindCurrentStage();
        if (stage is null)
        {
            return;
        }

        stage.OnStartStage();
        Signals.Get<ChangeProgressBarEvent>().Dispatch(ProgressBarItemType.Normal);
        gameStatus = GameStatus.Playing;
    }

    public void OnLoadCurrentLastIntroStage()
    {
        StageController? stage = FindCurrentStage();
        if (stage is null)
        {
            return;
        }

        stage.StartLastIntroClip();
        Signals.Get<ChangeProgressBarEvent>().Dispatch(ProgressBarItemType.Normal);
        gameStatus = GameStatus.Playing;
    }

    /// <summary>Tap to start in the level intro: the HUD, then the current stage's intro clip.</summary>
    [TemplateCallable]
    public void StartPlayCurrentLevel()
    {
        if (currentLevel is null)
        {
            return;
        }

        Game.currentState = GameState.GamePlay;
        GameplayHooks.Menu.OnShowGame();
        currentLevel.StartPlayLevel();
    }

    [TemplateCallable]
    public void StartLastIntro()
    {
        if (currentLevel is null)
        {
            return;
        }

        Game.currentState = GameState.GamePlay;
        GameplayHooks.Menu.OnShowGame();
        currentLevel.StartLastIntro();
    }

    /// <summary>Tap to start in the story intro: plays the story clip; the screen stays as it is.</summary>
    [TemplateCallable]
    public void StartPlayStoryAction()
    {
        if (currentLevel is null)
        {
            return;
        }

        Game.currentState = GameState.GamePlay;
        currentLevel.storyActionClip?.OnPlayClip();
    }

    /// <summary>Called after a skipped story; has no effect.</summary>
    [TemplateCallable]
    public void SetSkipStoryIntro()
    {
    }

    private void OnWin(bool isSaveHim)
    {
        if (Game.currentState != GameState.GamePlay || gameStatus == GameStatus.Win)
        {
            return;
        }

        gameStatus = GameStatus.Win;
        Level? level = LevelManager.Instance?.CurrentLevel;
        int levelId = level?.id ?? currentLevel?.LevelId ?? 0;
        GameplayHooks.Menu.OpenWinPopup(levelId, isSaveHim);
        if (level is not null)
        {
            UpdateProgressAfterWin(level);
        }

        Signals.Get<StopAnimationEvent>().Dispatch();
        if (Game.IsTestApp && Utils.IsTestAutoRun)
        {
            Signals.Get<TestLevelWinEvent>().Dispatch();
        }
    }

    private static void UpdateProgressAfterWin(Level level)
    {
        GameManager game = Game;
        LevelData record = game.levelData;
        if (record.LastWin < level.id)
        {
            record.LastWin = level.id;
            level.passed = true;
            GameAnalytics.SendLevelCompletionToAppsFlyer(record.Current + 1);
        }

        if (record.LastProcessing < level.id + 1)
        {
            record.LastProcessing = level.id + 1;
            LevelManager.Instance?.UnlockLevel(level.id + 1);
        }

        game.SaveLevelData();
    }

    private void OnLose(bool isSaveHer)
    {
        if (Game.currentState != GameState.GamePlay || gameStatus == GameStatus.Lose)
        {
            return;
        }

        gameStatus = GameStatus.Lose;
        Game.HandleUserFailCountChange();
        if (currentLevel is null || currentLevel.currentStage <= 0)
        {
            GameplayHooks.Popups.OpenFail();
        }
        else
        {
            GameplayHooks.Popups.OpenFailContinue(isSaveHer);
        }

        Signals.Get<StopAnimationEvent>().Dispatch();
        if (Game.IsTestApp && Utils.IsTestAutoRun)
        {
            Signals.Get<TestLevelLoseEvent>().Dispatch();
        }
    }

    /// <summary>Whether an interstitial may show at this break, with the funnel reports of a due one.</summary>
    public bool IsIntersAdsEligible(Navigation navigation)
    {
        if (!ShouldShowIntersAd(navigation))
        {
            return false;
        }

        GameAnalytics.SendIntersAdEligibleToAppsFlyer();
        if (Game.NetStatus == NetworkStatus.Good)
        {
            GameAnalytics.SendIntersEventWithGoodNetStatusToAppsFlyer();
        }

        return AdManagerFactory.GetAdManager().IsInterstitialAdAvailable();
    }

    /// <summary>
    /// The pacing rule. The first break at or after the start time is granted and restarts the clock
    /// whether or not an ad then shows; later breaks need a full step since the clock last moved.
    /// The first-break grant holds only while the clock has never been set: a video paid out before the
    /// start time has set it, and earns its full step like any other.
    /// </summary>
    internal bool ShouldShowIntersAd(Navigation navigation)
    {
        GameManager game = Game;
        if (navigation != Navigation.NoWhere || game.IsTestApp)
        {
            return false;
        }

        float now = Clock.Time;
        double last = game.lastTimeShowInters;
        int start = game.GetTimeStartShowInters();
        int step = game.GetTimeStepShowInters();
        if (now < start)
        {
            return false;
        }

        if (last < 0)
        {
            game.lastTimeShowInters = now;
            return true;
        }

        return (double)now - last >= step;
    }

    /// <summary>A stage was passed and the level goes on: an interstitial first when one is due.</summary>
    public void HandleFinishStage(int nextStageId)
    {
        if (IsIntersAdsEligible(Navigation.NoWhere))
        {
            gameStatus = GameStatus.StageWaiting;
            stageId = nextStageId;
            ShowInterstitialAd();
            return;
        }

        if (!Utils.IsTestRepeat)
        {
            Signals.Get<StartNextStageEvent>().Dispatch(nextStageId);
        }
    }

    private void OnFullscreenAdsHidden()
    {
        if (gameStatus != GameStatus.StageWaiting)
        {
            return;
        }

        // Back to playing before the stage starts, so that a later full-screen ad in that stage
        // cannot start it a second time.
        gameStatus = GameStatus.Playing;
        Signals.Get<StartNextStageEvent>().Dispatch(stageId);
    }

    public void ShowInterstitialAd() => AdManagerFactory.GetAdManager().ShowInterstitialAd();

    /// <summary>On the next frame: every running tween jumps to its end, then the same level starts again.</summary>
    public void RestartCurrentLevel()
    {
        TaskUtil.RunInNextFrame(this, () =>
        {
            if (currentLevel is null)
            {
                return;
            }

            ActionTweens.KillAll(complete: true);
            DoStartLevel();
            Signals.Get<StartAnimationEvent>().Dispatch();
        });
    }

    /// <summary>Builds the current level anew from its template.</summary>
    public void ReloadCurrentLevel()
    {
        if (currentLevel is not null)
        {
            SelectLevel(currentLevel.LevelId);
        }
    }

    /// <summary>Stores the current level's story as watched.</summary>
    [TemplateCallable]
    public void SetWatchedIntroEp()
    {
        if (currentLevel is not null)
        {
            Game.SetWatchedStoryIntroOfLevel(currentLevel.LevelId);
        }
    }

    public bool HasWatchedIntroEp() => currentLevel is not null && Game.HasWatchedStoryIntroOfLevel(currentLevel.LevelId);
}
