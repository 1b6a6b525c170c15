using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// The story intro stage of a level: shows the episode's story before the first stage unless it was
/// watched, and lets the player skip it.
/// </summary>
public sealed class StoryStageController : Component
{
    [NotInTemplate]
    public int id;

    /// <summary>Parents whose direct children are the story's actions.</summary>
    public List<GameObject?> lstGoParentAction = [];

    /// <summary>The story's actions, collected when first started (an entry for every child).</summary>
    [NotInTemplate]
    public List<ActionController?> lstActionIntro = [];

    /// <summary>What to do when the story is to be shown.</summary>
    public WiredEvent storyStartEvent = new();

    /// <summary>What to do when the story is done or skipped and the level proper begins.</summary>
    public WiredEvent levelStartEvent = new();

    [NotInTemplate]
    public LevelController? levelController;

    private readonly SignalListeners _listeners;

    public StoryStageController() => _listeners = new SignalListeners().On<SkipIntroEpEvent>(OnSkipIntroButtonEvent);

    protected override void OnCreate()
    {
        id = Utils.STORY_STAGE_ID;
        levelController = Transform.Parent?.GameObject.GetComponent<LevelController>();
    }

    protected override void OnStart()
    {
        foreach (GameObject? parent in lstGoParentAction)
        {
            if (parent is null)
            {
                continue;
            }

            for (int i = 0; i < parent.Transform.ChildCount; i++)
            {
                lstActionIntro.Add(parent.Transform.GetChild(i).GameObject.GetComponent<ActionController>());
            }
        }
    }

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    /// <summary>Starts the story intro: the story when not yet watched, else straight into the level.</summary>
    [TemplateCallable]
    public void OnStartStage()
    {
        foreach (ActionController? action in lstActionIntro)
        {
            action?.ResetAction();
        }

        GamePlayController? gameplay = GamePlayController.Instance;
        bool watched = gameplay is not null && gameplay.HasWatchedIntroEp();
        if (!watched || Utils.IsTestRepeatStoryIntro)
        {
            storyStartEvent.Invoke();
            return;
        }

        GameManager.Instance.currentState = GameState.LevelIntro;
        levelStartEvent.Invoke();
    }

    /// <summary>The player skipped the story: everything stops, the screen fades, the level begins.</summary>
    public void OnSkipIntroButtonEvent()
    {
        ActionTweens.KillAll(complete: false);
        foreach (ActionController? action in lstActionIntro)
        {
            action?.StopAction();
        }

        TaskUtil.Schedule(this, FadeAfterSkip, 0.1f);
    }

    private void FadeAfterSkip()
    {
        GameplayHooks.Menu.FadeInPanel(1f);
        Invoke(InvokeOnfadeOut, 0.5f);
        GamePlayController.Instance?.SetSkipStoryIntro();
    }

    private void InvokeOnfadeOut()
    {
        GameplayHooks.Menu.FadeOutPanel();
        GameManager.Instance.currentState = GameState.LevelIntro;
        levelStartEvent.Invoke();
    }
}
