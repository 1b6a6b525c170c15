using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Five stars, offered once. A star lights itself and those before it; half a second later a top
/// rating asks the store for its review, and the thank-you panel replaces the stars for a moment
/// before the popup closes. From a press at 0 s: the stars fade out from 0.5 s to 0.75 s, the thanks
/// are fully in at 1.5 s, closing starts at 2.5 s and the popup is hidden at 2.75 s.
/// </summary>
public sealed class RatingPopup : Popup
{
    public const int SortingOrder = 6;

    /// <summary>The lowest star value (0-based position) that asks for the store review.</summary>
    public const int ReviewFromStar = 4;

    private const float SwitchDelay = 0.5f;
    private const float ThankyouHold = 1f;

    /// <summary>The rating panel; has a canvas group.</summary>
    public GameObject? ContentGO;

    /// <summary>The thank-you panel; has a canvas group.</summary>
    public GameObject? ContentGoThankyou;

    /// <summary>The star buttons in order; each one's first child is its lit star.</summary>
    public List<GameObject> ListButton = [];

    private CanvasGroup? Group => GetComponent<CanvasGroup>();

    // One rating per opening: a second quick press must not send a second store request.
    private bool _rated;

    public override void OnOpen()
    {
        base.OnOpen();
        _rated = false;
        SectionSettings.HasRate = true;
        foreach (GameObject star in ListButton)
        {
            LitStar(star)?.SetActive(false);
        }

        ContentGoThankyou?.SetActive(false);
        ContentGO?.SetActive(true);
        PopIn(Tweens.For(this), ContentGO?.Transform, ContentGO?.GetComponent<CanvasGroup>(), Group);

        SetSortingOrder();
    }

    /// <summary>Bound to each star button with its position (0 … 4).</summary>
    public void OnRating(int star)
    {
        if (_rated)
        {
            return;
        }

        _rated = true;
        for (int i = 0; i < ListButton.Count; i++)
        {
            LitStar(ListButton[i])?.SetActive(i <= star);
        }

        TaskUtil.Schedule(this, () =>
        {
            if (star >= ReviewFromStar)
            {
                GameManager.InstanceOrNull?.RequestInAppReview();
            }

            OnOpenThankyou();
        }, SwitchDelay);
    }

    /// <summary>The stars shrink and fade away, then the thank-you panel pops in; it closes itself a second after.</summary>
    public void OnOpenThankyou()
    {
        TweenRunner tweens = Tweens.For(this);
        if (ContentGO is not null)
        {
            tweens.KillTweensOf(ContentGO.Transform);
            tweens.ScaleLocal(ContentGO.Transform, 0.8f, 0.25f).SetEase(Ease.OutExpo);
        }

        if (Group is not { } group)
        {
            ShowThankyou();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, 0.25f).OnComplete(this, static p => p.ShowThankyou());
    }

    private void ShowThankyou()
    {
        ContentGO?.SetActive(false);
        TweenRunner tweens = Tweens.For(this);
        Tween fadeIn = default;
        if (ContentGoThankyou is not null)
        {
            ContentGoThankyou.SetActive(true);
            tweens.KillTweensOf(ContentGoThankyou.Transform);
            ContentGoThankyou.Transform.LocalScale = System.Numerics.Vector3.Zero;
            tweens.ScaleLocal(ContentGoThankyou.Transform, 1f, 0.75f).SetEase(Ease.OutExpo);
            if (ContentGoThankyou.GetComponent<CanvasGroup>() is { } panel)
            {
                tweens.KillTweensOf(panel);
                panel.Alpha = 0f;
                fadeIn = ComingSoonPopup.FadeTo(tweens, panel, 1f, 0.5f).SetDelay(0.25f);
            }
        }

        if (Group is { } group)
        {
            tweens.KillTweensOf(group);
            ComingSoonPopup.FadeTo(tweens, group, 1f, 0.5f);
        }

        SetSortingOrder();
        if (fadeIn.IsActive)
        {
            fadeIn.OnComplete(this, static p => TaskUtil.Schedule(p, p.OnCloseThankyou, ThankyouHold));
        }
        else
        {
            TaskUtil.Schedule(this, OnCloseThankyou, 0.75f + ThankyouHold);
        }
    }

    /// <summary>The thank-you panel shrinks as the popup fades out, then the popup hides.</summary>
    public void OnCloseThankyou()
    {
        if (!IsOpening())
        {
            return;
        }

        TweenRunner tweens = Tweens.For(this);
        if (ContentGoThankyou is not null)
        {
            tweens.KillTweensOf(ContentGoThankyou.Transform);
            tweens.ScaleLocal(ContentGoThankyou.Transform, 0.8f, 0.25f).SetEase(Ease.OutExpo);
        }

        if (Group is not { } group)
        {
            base.OnClose();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, 0.25f).OnComplete(this, static p => p.Hide());
    }

    private void Hide() => base.OnClose();

    private void SetSortingOrder()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = SortingOrder;
        }
    }

    private static GameObject? LitStar(GameObject star) =>
        star.Transform.ChildCount > 0 ? star.Transform.GetChild(0).GameObject : null;
}
