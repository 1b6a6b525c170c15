using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Why a play-through stopped before the end of its range.</summary>
/// <param name="LevelNumber">The level, counted from 1.</param>
/// <param name="StageId">The stage's id, when the stop happened inside a stage.</param>
public sealed record TestAutoRunStop(int LevelNumber, int? StageId, string Reason)
{
    public override string ToString() => StageId is { } stage
        ? string.Create(CultureInfo.InvariantCulture, $"level {LevelNumber}, stage {stage}: {Reason}")
        : string.Create(CultureInfo.InvariantCulture, $"level {LevelNumber}: {Reason}");
}

/// <summary>
/// The test build's automatic play-through. It starts each level of its range, lets the story and the
/// stage intros run, plays every failing option of a stage first (continuing the stage after each
/// failure without an ad) and then the passing one, and goes on to the next stage and level. It times
/// every stage intro, option clip and story intro into a comma-separated timing report and lists the
/// sounds the levels' sound actions use; <see cref="AutoRunReport"/> writes both. The repeat mode
/// replays one stage over and over; its button moves the repetition to the next stage by reloading
/// the test scene.
///
/// It drives the game only through the operations and events that taps and the game's own flow use,
/// and hears the game through its test events.
/// </summary>
public sealed class TestAutoRun : Component
{
    /// <summary>The scene the next-stage button reloads.</summary>
    public const string SceneName = "TestAutoRun";

    public const string TimingHeader = AutoRunReport.TimingHeader;
    public const string SoundHeader = AutoRunReport.SoundHeader;

    /// <summary>Seconds between the loading screen's end, a level's load or its win and the next step.</summary>
    private const float LoadWait = 1f;
    private const float TapWait = 1f;
    private const float StageWait = 1f;
    private const float RepeatStageWait = 0.3f;
    private const float ChoiceWait = 1.1f;
    private const float ClickWait = 1f;
    private const float OutcomeWait = 3.5f;

    /// <summary>The last play-through created in the running world.</summary>
    public static TestAutoRun? Instance => GameHost.WorldOrNull?.GetService<TestAutoRun>();

    public bool onEnableTest;

    /// <summary>First level to play, counted from 1.</summary>
    public int numOfStartLevel;

    /// <summary>The play-through ends after the level whose number (from 1) reaches this value.</summary>
    public int numOfEndLevel;

    public bool hasRepeatLevelOrStage;

    /// <summary>Where the reports are written as they come; null keeps them in memory.</summary>
    public string? reportFolder;

    /// <summary>Level to repeat, counted from 1.</summary>
    public int repeatLevelId = -1;

    /// <summary>Stage to repeat, counted from 1.</summary>
    public int repeatStageId = -1;

    public ChooseStagePopup? chooseStagePopup;

    public WinPopup? winPopup;

    public FailPopup? failPopup;

    /// <summary>Transparent overlay over the whole screen, shown while the play-through runs.</summary>
    public GameObject? goFullscreenTransparent;

    /// <summary>Shown in repeat mode only; its click is <see cref="OnNextStageButtonClick"/>.</summary>
    public Button? butNextStage;

    private readonly SignalListeners listeners;

    public LevelController? levelController;

    public StageController? stageController;

    /// <summary>Places in the stage's option list still to be played, in playing order.</summary>
    public List<int> listStageClipIndex = [];

    /// <summary>Game time the play-through started; at its end, the total running time.</summary>
    public float timeToolStart;

    public float timeClipPlay;
    public float timeStageIntro;
    public float timeStoryIntro;

    /// <summary>A level is being played.</summary>
    public bool onPlay;

    /// <summary>A clip has started and its end is awaited.</summary>
    public bool onClipStarted;

    /// <summary>The next stage intro end is the first of a new stage.</summary>
    public bool hasNewStage;

    /// <summary>The level has got past its first stage, so a failure can be continued.</summary>
    public bool hasStageContinued;

    /// <summary>The current stage's start was handled.</summary>
    public bool stageStarted;

    /// <summary>Level being played, counted from 0.</summary>
    public int currentLevelId;

    /// <summary>Stage being repeated, counted from 0.</summary>
    public int currentStageId;

    private readonly List<ActionController> actionScratch = [];

    /// <summary>The reports of this play-through, from its start on.</summary>
    public AutoRunReport? Report { get; private set; }

    // The reports' names as the play-through has always called them.
#pragma warning disable IDE1006
    /// <summary>The timing report, when it is kept in memory.</summary>
    public string strWrite => Report?.TimingText ?? "";

    /// <summary>The current stage's row of the timing report, being built.</summary>
    public string strStage => Report?.StageRow ?? "";

    /// <summary>The sound report, when it is kept in memory.</summary>
    public string strSound => Report?.SoundText ?? "";
#pragma warning restore IDE1006

    /// <summary>The range was played to the win of its last level; <see cref="timeToolStart"/> holds the total time.</summary>
    public bool IsOver { get; private set; }

    /// <summary>Set when the play-through cannot go on: no template, no passing option, a broken level.</summary>
    public TestAutoRunStop? Stop { get; private set; }

    /// <summary>In repeat mode, how many times the stage has been played through and reloaded.</summary>
    public int RepeatCycles { get; private set; }

    private static bool IsTestApp => GameManager.InstanceOrNull is { IsTestApp: true };

    private bool IsRepeat => hasRepeatLevelOrStage;

    private float Now => Clock.Time;

    public TestAutoRun() => listeners = new SignalListeners()
        .On<FinishLoadingEvent>(OnLoadingFinished)
        .On<TestClipStartEvent, int, ClipType>(OnClipStart)
        .On<TestClipEndEvent, int, ClipType>(OnClipEnd)
        .On<TestStageStartEvent, StageController>(OnStageStart)
        .On<TestLevelWinEvent>(OnLevelWin)
        .On<TestLevelLoseEvent>(OnLevelLose)
        .On<StartNextStageEvent, int>(OnNextStage);

    protected override void OnCreate() => World.SetService(this);

    protected override void OnEnabled()
    {
        if (!IsTestApp)
        {
            return;
        }

        listeners.Add();
    }

    protected override void OnDisabled()
    {
        if (!IsTestApp)
        {
            return;
        }

        listeners.Remove();
    }

    protected override void OnDestroyed()
    {
        World.RemoveService(this);
        Report?.Dispose();
    }

    protected override void OnStart()
    {
        if (!IsTestApp || !onEnableTest)
        {
            return;
        }

        stageStarted = false;
        QaSwitches switches = World.GetOrAddService<QaSwitches>();
        switches.IsTestAutoRun = true;
        switches.IsTestRepeat = hasRepeatLevelOrStage;
        goFullscreenTransparent?.SetActive(true);
        Report?.Dispose();
        Report = new AutoRunReport(reportFolder);
        TestAutoRunData data = World.GetOrAddService<TestAutoRunData>();
        if (data.OnNextStage)
        {
            repeatLevelId = data.repeatLevelId;
            repeatStageId = data.repeatStageId;
        }

        butNextStage?.GameObject.SetActive(hasRepeatLevelOrStage);
    }

    /// <summary>The loading screen has finished: the play-through starts.</summary>
    public void OnLoadingFinished()
    {
        if (!Utils.IsTestAutoRun)
        {
            return;
        }

        currentLevelId = Math.Max(0, (IsRepeat ? repeatLevelId : numOfStartLevel) - 1);
        LoadLevel(currentLevelId, LoadWait);
        timeToolStart = Now;
    }

    /// <summary>Declared output of the timing report; <see cref="Report"/> writes its rows as they come.</summary>
    public void WriteString()
    {
    }

    /// <summary>Declared output of the sound report; <see cref="Report"/> writes its lines as they come.</summary>
    public void WriteSound()
    {
    }

    /// <summary>Builds the level being played again from its file (an author changed it) and plays on from the repeated stage.</summary>
    public void ReloadLevel() => LoadLevel(currentLevelId, 0f);

    private void LoadLevel(int levelId, float timeWait)
    {
        // Repeating the first stage of every fifth level, counted from level 0, replays its story intro.
        World.GetOrAddService<QaSwitches>().IsTestRepeatStoryIntro = IsRepeat && currentLevelId % 5 == 0 && repeatStageId == 1;
        TaskUtil.Schedule(this, () => LoadLevelNow(levelId), timeWait);
    }

    private void LoadLevelNow(int levelId)
    {
        if (Stop is not null)
        {
            return;
        }

        LevelTemplate? template = Utils.LoadLevelTemplate(levelId);
        if (template is null)
        {
            Halt(new TestAutoRunStop(levelId + 1, null, "no level template"));
            return;
        }

        int number = levelId + 1;
        Report?.BeginLevel(number);
        GamePlayController? gameplay = GamePlayController.Instance;
        gameplay?.StartLevelWithTemplate(template, currentLevelId);
        if (gameplay?.currentLevel is null)
        {
            Halt(new TestAutoRunStop(number, null, "the level could not be started from its template"));
            return;
        }

        LevelManager.Instance?.UpdateCurrentLevel(currentLevelId);
        if (IsRepeat)
        {
            PlayRepeat();
        }
        else
        {
            PlayNormal();
        }
    }

    private void PlayNormal()
    {
        onPlay = true;
        hasNewStage = true;
        hasStageContinued = false;
        TaskUtil.Schedule(this, TapToStart, TapWait);
    }

    private void TapToStart()
    {
        levelController = GamePlayController.Instance?.currentLevel;
        Menu.Instance?.HandleTapToStartLevel();
    }

    private void PlayRepeat()
    {
        ActionTweens.KillAll(complete: false);
        onPlay = true;
        hasNewStage = true;
        hasStageContinued = false;
        levelController = GamePlayController.Instance?.currentLevel;
        int count = levelController?.lstStageController.Count ?? 0;
        if (levelController is null || count == 0)
        {
            Halt(new TestAutoRunStop(currentLevelId + 1, null, "the level has no stages"));
            return;
        }

        currentStageId = Math.Clamp(repeatStageId, 1, count) - 1;
        stageController = levelController.lstStageController[currentStageId];
        Menu.Instance?.OnShowGame();
        TaskUtil.Schedule(this, StartRepeatedStage, RepeatStageWait);
    }

    private void StartRepeatedStage()
    {
        if (Utils.IsTestRepeatStoryIntro)
        {
            // The story leads into the stage by the game's own flow; our levels start it with the tap.
            Menu.Instance?.HandleTapToStartLevel();
            return;
        }

        stageController?.OnStartStage();
        GameManager.Instance.currentState = GameState.GamePlay;
    }

    private void OnStageStart(StageController stage)
    {
        if (stageStarted)
        {
            return;
        }

        stageStarted = true;
        if (!IsRepeat)
        {
            TaskUtil.Schedule(this, () => BeginStage(stage), StageWait);
            AddSoundLines();
            return;
        }

        if (stageController is not null)
        {
            InitStageClips(stageController);
        }

        timeStageIntro = Now;
        hasStageContinued = currentStageId > 0;
    }

    private void BeginStage(StageController stage)
    {
        if (!onPlay)
        {
            return;
        }

        stageController = stage;

        Report?.CloseLevelLine();
        if (!hasNewStage)
        {
            return;
        }

        Report?.BeginStage(stage.id);
        timeStageIntro = Now;
        InitStageClips(stage);
    }

    /// <summary>
    /// Every failing option in list order, then the last option that does not fail; a stage without
    /// failing options then plays its other options too. A stage with nothing that passes cannot be
    /// played through, and the play-through stops there.
    /// </summary>
    internal static List<int>? StageClipOrder(IReadOnlyList<ChooseItem?> options)
    {
        var order = new List<int>(options.Count);
        int lastPassing = -1;
        for (int i = 0; i < options.Count; i++)
        {
            ClipController? clip = options[i]?.clipControl;
            if (clip is null)
            {
                return null;
            }

            if (clip.clipType == ClipType.Fail)
            {
                order.Add(i);
            }
            else
            {
                lastPassing = i;
            }
        }

        if (lastPassing < 0)
        {
            return null;
        }

        order.Add(lastPassing);
        if (order.Count == 1)
        {
            for (int i = 0; i < options.Count; i++)
            {
                if (i != lastPassing)
                {
                    order.Add(i);
                }
            }
        }

        return order;
    }

    private void InitStageClips(StageController stage)
    {
        List<int>? order = StageClipOrder(stage.lstChooseItem);
        if (order is null)
        {
            listStageClipIndex = [];
            string reason = stage.lstChooseItem.Count == 0
                ? "the stage has no options"
                : HasMissingClip(stage) ? "an option of the stage has no clip" : "no option of the stage passes";
            Halt(new TestAutoRunStop(currentLevelId + 1, stage.id, reason));
            return;
        }

        listStageClipIndex = order;
    }

    private static bool HasMissingClip(StageController stage)
    {
        foreach (ChooseItem? item in stage.lstChooseItem)
        {
            if (item?.clipControl is null)
            {
                return true;
            }
        }

        return false;
    }

    private void OnClipStart(int id, ClipType clipType)
    {
        onClipStarted = true;
        switch (clipType)
        {
            case ClipType.Pass:
            case ClipType.Fail:
                timeClipPlay = Now;
                break;
            case ClipType.StoryAction:
                timeStoryIntro = Now;
                break;
        }
    }

    private void OnClipEnd(int id, ClipType clipType)
    {
        if (!onClipStarted)
        {
            return;
        }

        switch (clipType)
        {
            case ClipType.ResetStage:
                if (levelController is not null)
                {
                    if (levelController.LevelId == currentLevelId && !IsRepeat)
                    {
                        Menu.Instance?.HandleTapToStartLevel();
                    }

                    return;
                }

                break;
            case ClipType.StageIntro:
                if (hasNewStage)
                {
                    hasNewStage = false;
                    timeStageIntro = Now - timeStageIntro;
                    Report?.AddTime(timeStageIntro);
                }

                StartOptionChoice();
                break;
            case ClipType.Pass:
            case ClipType.Fail:
                timeClipPlay = Now - timeClipPlay;
                Report?.AddTime(timeClipPlay);
                if (IsRepeat && clipType == ClipType.Pass && currentStageId < StageCount - 1)
                {
                    RepeatCycles++;
                    LoadLevel(currentLevelId, LoadWait);
                }

                stageStarted = false;
                break;
            case ClipType.StoryAction:
                timeStoryIntro = Now - timeStoryIntro;
                Report?.AddStoryTime(timeStoryIntro);
                break;
            case ClipType.LastIntro:
                StartOptionChoice();
                break;
        }

        onClipStarted = false;
    }

    private int StageCount => GamePlayController.Instance?.currentLevel?.lstStageController.Count ?? 0;

    private void StartOptionChoice() => TaskUtil.Schedule(this, ChooseSoon, ChoiceWait);

    private void ChooseSoon()
    {
        if (listStageClipIndex.Count > 0)
        {
            TaskUtil.Schedule(this, ChooseNext, ClickWait);
        }
    }

    private void ChooseNext()
    {
        if (listStageClipIndex.Count == 0 || stageController is null)
        {
            return;
        }

        int index = listStageClipIndex[0];
        if (index < stageController.lstChooseItem.Count && stageController.lstChooseItem[index]?.clipControl is { } clip)
        {
            chooseStagePopup?.HandleOnItemClicked(clip.id);
            clip.OnPlayClip();
        }

        listStageClipIndex.RemoveAt(0);
    }

    /// <summary>One line per sound action loaded now, active or not: level number " , " clip name.</summary>
    private void AddSoundLines()
    {
        actionScratch.Clear();
        World.FindComponents(actionScratch, includeInactive: true);
        int level = currentLevelId + 1;
        foreach (ActionController action in actionScratch)
        {
            if (action.IsDestroyed || !action.GameObject.IsAlive || action.audioClip is null)
            {
                continue;
            }

            if (action.actionType is ActionType.SoundIfExist or ActionType.SoundRepeat or ActionType.PlaySoundBg)
            {
                Report?.AddSound(level, action.audioClip.Name);
            }
        }

        actionScratch.Clear();
    }

    private void OnNextStage(int id)
    {
        hasNewStage = true;
        hasStageContinued = true;
        stageStarted = false;
    }

    private void OnLevelWin()
    {
        Report?.EndLevel();
        TaskUtil.Schedule(this, AfterWin, OutcomeWait);
    }

    private void AfterWin()
    {
        if (!IsRepeat && currentLevelId + 1 >= numOfEndLevel)
        {
            timeToolStart = Now - timeToolStart;
            IsOver = true;
            return;
        }

        if (listStageClipIndex.Count == 0)
        {
            if (IsRepeat)
            {
                RepeatCycles++;
            }
            else
            {
                currentLevelId++;
            }

            LoadLevel(currentLevelId, LoadWait);
        }
        else
        {
            // Options of the last stage are left: the stage offers them again.
            ContinueStage();
        }

        winPopup?.OnClose();
    }

    private void OnLevelLose() => TaskUtil.Schedule(this, AfterLose, OutcomeWait);

    private void AfterLose()
    {
        // A failure in a level's first stage is not continued here: the fail popup replays the stage.
        if (!hasStageContinued)
        {
            return;
        }

        ContinueStage();
        failPopup?.OnClose();
    }

    /// <summary>The same continuation the fail popup makes after a rewarded video.</summary>
    private static void ContinueStage()
    {
        Menu.Instance?.OnShowGame();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
    }

    /// <summary>The repeat mode's button: the next stage, or stage 1 of the next level after the last one.</summary>
    public void OnNextStageButtonClick()
    {
        TestAutoRunData data = World.GetOrAddService<TestAutoRunData>();
        data.OnNextStage = true;
        if (repeatStageId < StageCount)
        {
            data.repeatLevelId = repeatLevelId;
            data.repeatStageId = repeatStageId + 1;
        }
        else
        {
            data.repeatLevelId = repeatLevelId + 1;
            data.repeatStageId = 1;
        }

        World.LoadScene(SceneName);
    }

    private void Halt(TestAutoRunStop stop)
    {
        Stop ??= stop;
        onPlay = false;
        listStageClipIndex = [];
        World.Log.Engine(Engine.Diagnostics.LogLevel.Error, "autoplay stopped: " + stop);
    }
}
