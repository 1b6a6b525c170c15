using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// One clip of a level. Its start event starts its chain of actions; the chain's last action calls
/// <see cref="OnEndClip"/>, which turns the end into what the clip's type says: the options, the next
/// stage, a win, a loss, a reset or the story marked as watched.
/// </summary>
public sealed class ClipController : Component
{
    /// <summary>For option clips their place in the stage's option list (set by the stage).</summary>
    public int id;

    public ClipType clipType;

    /// <summary>For a pass clip the stage that follows; none on the last stage.</summary>
    public StageController? nextStage;

    /// <summary>Go to the next stage behind a full-screen fade.</summary>
    public bool isFadeNextStage;

    /// <summary>Which text the fail popup shows ("Save her" when true).</summary>
    public bool isSaveHer = true;

    /// <summary>Starts the clip's actions.</summary>
    public WiredEvent eventStartCall = new();

    [NotInTemplate]
    public StageController? curentStage;

    private readonly SignalListeners listeners;

    public ClipController() => listeners = new SignalListeners().On<StartNextStageEvent, int>(OnNextStage);

    protected override void OnStart()
    {
        curentStage = Transform.Parent?.GameObject.GetComponent<StageController>();
    }

    protected override void OnEnabled()
    {
        if (nextStage is not null)
        {
            listeners.Add();
        }
    }

    protected override void OnDisabled() => listeners.Remove();

    private static bool IsTestApp => GameManager.Instance.IsTestApp;

    [TemplateCallable]
    public void OnPlayClip()
    {
        if (IsTestApp)
        {
            Signals.Get<TestClipStartEvent>().Dispatch(id, clipType);
        }

        eventStartCall.Invoke();
        GameplayHooks.Menu.SetActiveSkipIntroEpButton(false);
    }

    [TemplateCallable]
    public void OnEndClip()
    {
        if (IsTestApp)
        {
            Signals.Get<TestClipEndEvent>().Dispatch(id, clipType);
        }

        ISoundController sound = GameplayHooks.Sound;
        switch (clipType)
        {
            case ClipType.StageIntro:
            case ClipType.LastIntro:
                curentStage?.OnShowItemButtonEndIntro();
                if (sound.Ding is { } ding)
                {
                    sound.PlaySfxFromList(ding, 1f);
                }

                break;
            case ClipType.Pass:
                Signals.Get<ChangeProgressBarEvent>().Dispatch(ProgressBarItemType.Pass);
                Signals.Get<ChooseSuccessItem>().Dispatch(id);
                if (nextStage is not null && sound.StageSuccess is { } success)
                {
                    sound.PlaySfxFromList(success, 1.3f);
                }

                TaskUtil.Schedule(this, static c => c.SuccessStep(), 0.5f);
                break;
            case ClipType.Fail:
                Signals.Get<ChangeProgressBarEvent>().Dispatch(ProgressBarItemType.Fail);
                Signals.Get<ChooseFailItem>().Dispatch(id);
                TaskUtil.Schedule(this, static c => c.FailureStep(), 0.5f);
                break;
            case ClipType.ResetStage:
                if (GameManager.Instance.currentState == GameState.LevelIntro)
                {
                    GameplayHooks.Menu.OnShowMain();
                }
                else
                {
                    GamePlayController.Instance?.StartPlayCurrentLevel();
                }

                break;
            case ClipType.ResetStory:
                GamePlayController.Instance?.StartPlayStoryAction();
                break;
            case ClipType.StoryAction:
                GamePlayController.Instance?.SetWatchedIntroEp();
                break;
        }
    }

    private void SuccessStep()
    {
        ReportPlayed(true);
        ReportCompleted();
        if (nextStage is not null)
        {
            Signals.Get<StopAnimationEvent>().Dispatch();
            GamePlayController.Instance?.HandleFinishStage(nextStage.id);
        }
        else
        {
            Signals.Get<WinEvent>().Dispatch(isSaveHer);
        }
    }

    private void FailureStep()
    {
        ReportPlayed(false);
        Signals.Get<LoseEvent>().Dispatch(isSaveHer);
    }

    /// <summary>(level number) × 10 + (stage id + 1); none for a clip outside a stage.</summary>
    private int? StageIndex()
    {
        if (curentStage is null)
        {
            return null;
        }

        GameManager game = GameManager.Instance;
        return game.GetStageIndex(game.GetCurrentLevelId(), curentStage.id + 1);
    }

    // Each report goes out only when its index exceeds every index reported before by it.
    private void ReportPlayed(bool isSuccess)
    {
        if (StageIndex() is not { } stageIndex)
        {
            return;
        }

        GameManager game = GameManager.Instance;
        if (stageIndex > game.levelData.playedStageIndex)
        {
            game.levelData.playedStageIndex = stageIndex;
            GameAnalytics.LogOptionChoosingToAF(stageIndex, isSuccess);
            game.SaveLevelData();
        }
    }

    private void ReportCompleted()
    {
        if (StageIndex() is not { } stageIndex)
        {
            return;
        }

        GameManager game = GameManager.Instance;
        if (stageIndex > game.levelData.MaxStageIndex)
        {
            game.levelData.MaxStageIndex = stageIndex;
            GameAnalytics.SendStageCompletionToAF(stageIndex);
            game.SaveLevelData();
        }
    }

    private void OnNextStage(int stageId)
    {
        if (nextStage is null || stageId != nextStage.id)
        {
            return;
        }

        // Every pass clip that leads to this stage hears the hand-over; the first one takes it.
        if (!nextStage.TryTakeHandOver())
        {
            return;
        }

        if (!isFadeNextStage)
        {
            NextStageStep();
            return;
        }

        GameplayHooks.Menu.FadeInPanel(1f);
        TaskUtil.Schedule(this, static c => c.FadeOutToNextStage(), 0.25f);
    }

    private void FadeOutToNextStage()
    {
        GameplayHooks.Menu.FadeOutPanel();
        NextStageStep();
    }

    private void NextStageStep()
    {
        nextStage?.OnStartStage();
        GameplayHooks.Menu.OnShowGame();
        Signals.Get<StartAnimationEvent>().Dispatch();
    }
}
