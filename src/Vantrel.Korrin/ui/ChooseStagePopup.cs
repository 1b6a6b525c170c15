using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

/// <summary>
/// The option row of a stage: one button per option in shuffled order, at most one of them unlocked
/// by a rewarded video; marks the chosen option with its outcome and closes 1 s later.
/// </summary>
public sealed class ChooseStagePopup : Popup
{
    public ObjectTemplate<ItemChooseButton>? itemButton;

    public ObjectTemplate<ItemChooseButton>? itemRewardedButton;

    public bool isShow;

    /// <summary>An option has been chosen; every button then ignores touches.</summary>
    public bool isClick;

    public List<ItemChooseButton> lstItemChoose = [];

    public int rewardedOptionId = -1;

    public ClipRewardedController? clipRewardedController;

    private readonly SignalListeners listeners;

    public ChooseStagePopup() => listeners = new SignalListeners()
        .On<ChooseFailItem, int>(OnChooseFailItem)
        .On<ChooseSuccessItem, int>(OnChooseSuccessItem);

    protected override void OnEnabled() => listeners.Add();

    protected override void OnDisabled() => listeners.Remove();

    /// <summary>Opens the popup with a stage's options (reordered in place unless the play-through runs).</summary>
    public void OnInitListItemButton(List<ChooseItem> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        base.OnOpen();
        rewardedOptionId = -1;
        clipRewardedController = null;

        TweenRunner tweens = Tweens.For(this);
        tweens.KillTweensOf(Transform);
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        tweens.ScaleLocal(Transform, 1f, 0.5f).SetEase(Ease.OutBack);

        isShow = true;
        isClick = false;

        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject old = Transform.GetChild(i).GameObject;
            old.SetActive(false);
            World.Destroy(old);
        }

        if (!Utils.IsTestAutoRun)
        {
            Utils.Shuffle(options);
        }

        if (options.Count > 2)
        {
            CheckRewardedOption(options);
        }

        lstItemChoose = new List<ItemChooseButton>(options.Count);
        for (int i = 0; i < options.Count; i++)
        {
            ChooseItem option = options[i];
            bool rewarded = i == rewardedOptionId;
            ObjectTemplate<ItemChooseButton>? template = rewarded ? itemRewardedButton ?? itemButton : itemButton;
            if (template is null)
            {
                continue;
            }

            ItemChooseButton button = template.Instantiate(Transform);
            button.chooseItem = option;
            button.currentPopup = this;
            button.ID = option.clipControl?.id ?? -1;
            if (rewarded && option.clipControl is { } clip && clipRewardedController is { } controller)
            {
                clip.eventStartCall.RemoveAllListeners();
                clip.eventStartCall.AddListener(controller.OnRewardedOptionClick);
            }

            lstItemChoose.Add(button);
        }
    }

    /// <summary>The first option (in the shuffled order) with a rewarded controller, when two or more options pass.</summary>
    private void CheckRewardedOption(List<ChooseItem> options)
    {
        int passing = 0;
        foreach (ChooseItem option in options)
        {
            if (option.clipControl is { clipType: ClipType.Pass })
            {
                passing++;
            }
        }

        if (passing <= 1)
        {
            return;
        }

        for (int i = 0; i < options.Count; i++)
        {
            // An option without a clip is skipped, as a failed lookup is.
            ClipRewardedController? controller = options[i].clipControl?.GetComponent<ClipRewardedController>();
            if (controller is not null)
            {
                rewardedOptionId = i;
                clipRewardedController = controller;
                return;
            }
        }
    }

    private void OnChooseSuccessItem(int id)
    {
        FindButton(id)?.OnChooseSuccess();
        TaskUtil.Schedule(this, static c => c.OnClose(), 1f);
    }

    private void OnChooseFailItem(int id)
    {
        FindButton(id)?.OnChooseFail();
        TaskUtil.Schedule(this, static c => c.OnClose(), 1f);
    }

    private ItemChooseButton? FindButton(int id)
    {
        foreach (ItemChooseButton button in lstItemChoose)
        {
            if (button.ID == id)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Dims every option but the chosen one.</summary>
    public void HandleOnItemClicked(int itemId)
    {
        foreach (ItemChooseButton button in lstItemChoose)
        {
            if (button.ID != itemId)
            {
                button.OnItemUnSelected();
            }
            else if (Utils.IsTestAutoRun)
            {
                button.Test_ActiveItem();
            }
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        isShow = false;
    }

    /// <summary>Every option back to its first look, choosable again.</summary>
    public void ResetAllItems()
    {
        foreach (ItemChooseButton button in lstItemChoose)
        {
            button.ResetItem();
        }

        isClick = false;
    }

    /// <summary>Clicks the option at a display position, as the number keys do; false when there is none to click.</summary>
    public bool ClickOption(int position)
    {
        if (!IsOpening() || isClick || position < 0 || position >= lstItemChoose.Count)
        {
            return false;
        }

        lstItemChoose[position].Click();
        return true;
    }
}
