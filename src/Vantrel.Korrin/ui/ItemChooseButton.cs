using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// One option of the option popup. A tap runs press (shrink, dimmed), release (back) and choice (grow,
/// the others dimmed and shrunk), then starts the option's clip. A touch released outside the button
/// ends after the release and chooses nothing.
/// </summary>
public sealed class ItemChooseButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float TweenTime = 0.05f;

    /// <summary>The option clip's id, matched against the ids of the outcome events.</summary>
    public int ID;

    public ChooseItem? chooseItem;

    public ChooseStagePopup? currentPopup;

    public Image? currentImage;

    public GameObject? maskBlur;

    public GameObject? FailCollect;

    public GameObject? SuccessCollect;

    public GameObject? highLightObject;

    public Vector3 originalScale = Vector3.One;

    public bool isTweening;

    private bool IsChoiceMade => currentPopup is not null && currentPopup.isClick;

    protected override void OnStart()
    {
        maskBlur?.SetActive(false);
        FailCollect?.SetActive(false);
        SuccessCollect?.SetActive(false);
        highLightObject?.SetActive(true);
        if (currentImage is not null)
        {
            currentImage.Sprite = chooseItem?.spriteItem;
            currentImage.SetNativeSize();
        }

        originalScale = Transform.LocalScale;
        isTweening = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsChoiceMade || isTweening)
        {
            return;
        }

        Deactivate();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsChoiceMade)
        {
            return;
        }

        isTweening = true;
        maskBlur?.SetActive(false);
        Tweens.For(this).ScaleLocal(Transform, originalScale, TweenTime).OnComplete(this, static b => b.isTweening = false);
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>The click itself (also what the number keys do).</summary>
    public void Click()
    {
        if (IsChoiceMade)
        {
            return;
        }

        isTweening = true;
        Tweens.For(this).ScaleLocal(Transform, originalScale * Utils.CHOOSE_OPTION_BIG_COEFFICIENT, TweenTime)
            .SetDelay(TweenTime)
            .OnComplete(this, static b => b.Choose());
        if (GameManager.InstanceOrNull is { IsTestApp: true } && Utils.IsTestTimer && chooseItem?.clipControl is { } clip)
        {
            Signals.Get<TestClipStartEvent>().Dispatch(clip.id, clip.clipType);
        }
    }

    private void Choose()
    {
        isTweening = false;

        // Two taps inside the grow time (a double tap, or two fingers on two options) must not start
        // two clips: only the first to finish growing chooses.
        if (IsChoiceMade || currentPopup is null)
        {
            return;
        }

        UISounds.PlayButton();
        currentPopup.isClick = true;
        maskBlur?.SetActive(false);
        currentPopup.HandleOnItemClicked(ID);
        highLightObject?.SetActive(false);
        chooseItem?.clipControl?.eventStartCall.Invoke();
    }

    /// <summary>Dimmed and shrunk: an option that was not chosen.</summary>
    public void OnItemUnSelected() => Deactivate();

    private void Deactivate()
    {
        isTweening = true;
        maskBlur?.SetActive(true);
        Tweens.For(this).ScaleLocal(Transform, originalScale * Utils.CHOOSE_OPTION_SMALL_COEFFICIENT, TweenTime)
            .OnComplete(this, static b => b.isTweening = false);
    }

    public void OnChooseFail() => FailCollect?.SetActive(true);

    public void OnChooseSuccess() => SuccessCollect?.SetActive(true);

    /// <summary>Back to the first look, choosable again.</summary>
    public void ResetItem()
    {
        isTweening = false;
        Tweens.For(this).KillTweensOf(Transform);
        maskBlur?.SetActive(false);
        Transform.LocalScale = originalScale;
        highLightObject?.SetActive(true);
    }

    /// <summary>The automatic play-through's choice: the chosen size at once.</summary>
    public void Test_ActiveItem() => Transform.LocalScale = originalScale * Utils.CHOOSE_OPTION_BIG_COEFFICIENT;
}
