using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// The root of a level: its stages (which register themselves), the current stage, the story clip and
/// the level's start event.
/// </summary>
public sealed class LevelController : Component
{
    public Camera? cameraLevel;

    /// <summary>The level's stages; each stage appends itself at creation.</summary>
    public List<StageController?> lstStageController = [];

    /// <summary>Stages the progress bar shows.</summary>
    public int countStageShowInLevel;

    /// <summary>Id of the current stage; follows each stage that starts.</summary>
    public int currentStage;

    public ClipController? storyActionClip;

    /// <summary>What the level does when it starts: begin the story intro stage or the current stage.</summary>
    public WiredEvent eventStartCallStage = new();

    /// <summary>The character the win card shows; null: the one the level saves (see <see cref="WinPopup"/>).</summary>
    public SkeletonAnimation? winCharacter;

    /// <summary>The animation the win card plays on its character; null: "cheer".</summary>
    public string? winAnimation;

    /// <summary>Localisation key of the win card's line; null: the default line for who was saved.</summary>
    public string? winCaption;

    private int _levelId;

    /// <summary>The level id, set by the level lifecycle after instantiation.</summary>
    [NotInTemplate]
    public int LevelId
    {
        get => _levelId;
        set => _levelId = value;
    }

    protected override void OnStart()
    {
        TaskUtil.Schedule(this, FitCamera, 0.01f);
    }

    private void FitCamera()
    {
        if (cameraLevel is not null && GameManager.InstanceOrNull is { } game)
        {
            cameraLevel.OrthographicSize = game.GetMainCameraOrthoSize();
        }
    }

    /// <summary>The level starts or restarts: the intro state, then the start event.</summary>
    public void GameOn()
    {
        bool hasStory = storyActionClip is not null && storyActionClip.clipType == ClipType.StoryAction;
        GameManager.Instance.currentState = hasStory ? GameState.StoryIntro : GameState.LevelIntro;
        eventStartCallStage.Invoke();
    }

    [TemplateCallable]
    public void StartThenItroduction() => eventStartCallStage.Invoke();

    /// <summary>Plays the current stage's intro clip.</summary>
    [TemplateCallable]
    public void StartPlayLevel() => FindCurrentStage()?.StartIntroClip();

    [TemplateCallable]
    public void StartLastIntro() => FindCurrentStage()?.StartLastIntroClip();

    [TemplateCallable]
    public void StartStoryAction() => storyActionClip?.OnPlayClip();

    [TemplateCallable]
    public void ActionHideAllUI() => GameplayHooks.Menu.HideAllUI();

    private StageController? FindCurrentStage()
    {
        foreach (StageController? stage in lstStageController)
        {
            if (stage is not null && stage.id == currentStage)
            {
                return stage;
            }
        }

        return null;
    }
}
