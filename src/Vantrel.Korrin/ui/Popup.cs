using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Base of every popup: opening shows its object, closing hides it. A plain popup serves as the
/// loading panel; the others override what they need.
/// </summary>
public class Popup : Component
{
    public virtual void OnOpen() => GameObject.SetActive(true);

    public virtual void OnClose() => GameObject.SetActive(false);

    /// <summary>Level selection popups close themselves here.</summary>
    public virtual void OnSelectLevelInLevelPopup()
    {
    }

    public virtual bool IsOpening() => GameObject.ActiveInHierarchy;

    /// <summary>
    /// The pop-in the card popups share: the card grows from nothing over 0.75 s (OutExpo), its own
    /// group fades in over 0.5 s after 0.25 s, and the popup's group fades to full over 0.5 s. Real time: a popup opened over the paused game still shows.
    /// </summary>
    protected static void PopIn(TweenRunner tweens, Transform? card, CanvasGroup? cardGroup, CanvasGroup? group)
    {
        if (card is not null)
        {
            tweens.KillTweensOf(card);
            card.LocalScale = System.Numerics.Vector3.Zero;
            tweens.ScaleLocal(card, 1f, 0.75f).SetEase(Ease.OutExpo).SetRealTime();
        }

        if (cardGroup is not null)
        {
            tweens.KillTweensOf(cardGroup);
            cardGroup.Alpha = 0f;
            ComingSoonPopup.FadeTo(tweens, cardGroup, 1f, 0.5f).SetDelay(0.25f).SetRealTime();
        }

        if (group is not null)
        {
            tweens.KillTweensOf(group);
            ComingSoonPopup.FadeTo(tweens, group, 1f, 0.5f).SetRealTime();
        }
    }
}
