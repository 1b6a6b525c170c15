using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>One option of a stage: the clip it plays and the picture on its button.</summary>
public sealed class ChooseItem
{
    /// <summary>Plays when the option is chosen; its type says whether the option passes or fails.</summary>
    public ClipController? clipControl;

    public Sprite? spriteItem;
}

/// <summary>
/// A stage of a level, a direct child of the level's root: its options, its intro clips and its start
/// event. It registers with the level and numbers its option clips when it is created.
/// </summary>
public sealed partial class StageController : Component
{
    /// <summary>Stage id, unique within the level.</summary>
    public int id;

    /// <summary>Kept with the stage; nothing reads it.</summary>
    public float timeDelay;

    public List<ChooseItem?> lstChooseItem = [];

    public ClipController? stageIntroClip;

    /// <summary>The shorter intro replayed when the player continues after a failure.</summary>
    public ClipController? lastIntroClip;

    /// <summary>What the stage does when it starts (typically play its intro clip).</summary>
    public WiredEvent eventStartClip = new();

    [NotInTemplate]
    public LevelController? levelController;

    protected override void OnCreate()
    {
        levelController = Transform.Parent?.GameObject.GetComponent<LevelController>();
        levelController?.lstStageController.Add(this);

        // Option clip ids are their places in the option list; the option popup and the clip events use them.
        for (int i = 0; i < lstChooseItem.Count; i++)
        {
            if (lstChooseItem[i]?.clipControl is { } clip)
            {
                clip.id = i;
            }
        }
    }

    private int _handOverFrame = -1;

    /// <summary>
    /// True for the first caller in a frame: several pass clips can lead to this stage, and each hears
    /// the one hand-over, which must start the stage once.
    /// </summary>
    internal bool TryTakeHandOver()
    {
        int frame = World.Clock.FrameCount;
        if (_handOverFrame == frame)
        {
            return false;
        }

        _handOverFrame = frame;
        return true;
    }

    /// <summary>Becomes the current stage and fires the start event; nothing when the event is empty.</summary>
    [TemplateCallable]
    public void OnStartStage()
    {
        if (!eventStartClip.IsSet)
        {
            return;
        }

        if (levelController is not null)
        {
            levelController.currentStage = id;
        }

        eventStartClip.Invoke();
    }

    /// <summary>Opens the option popup with this stage's options.</summary>
    [TemplateCallable]
    public void OnShowItemButtonEndIntro()
    {
        var items = new List<ChooseItem>(lstChooseItem.Count);
        foreach (ChooseItem? item in lstChooseItem)
        {
            if (item is not null)
            {
                items.Add(item);
            }
        }

        GameplayHooks.Popups.OnInitListItemButton(items);
    }

    [TemplateCallable]
    public void StartIntroClip()
    {
        if (stageIntroClip is null || stageIntroClip.clipType != ClipType.StageIntro)
        {
            return;
        }

        stageIntroClip.OnPlayClip();
        if (GameManager.Instance.IsTestApp)
        {
            Signals.Get<TestStageStartEvent>().Dispatch(this);
        }
    }

    [TemplateCallable]
    public void StartLastIntroClip()
    {
        if (lastIntroClip is not null && lastIntroClip.clipType == ClipType.LastIntro)
        {
            lastIntroClip.OnPlayClip();
        }
    }
}
