using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Shown when a level has no template; closing it goes back to the first level.</summary>
public sealed class ComingSoonPopup : Popup
{
    /// <summary>The animated panel; has a canvas group.</summary>
    public GameObject? ContentGO;

    private bool _isClosing;

    private CanvasGroup? Group => GetComponent<CanvasGroup>();

    private CanvasGroup? ContentGroup => ContentGO?.GetComponent<CanvasGroup>();

    public override void OnOpen()
    {
        base.OnOpen();
        _isClosing = false;
        PopIn(Tweens.For(this), ContentGO?.Transform, ContentGroup, Group);

        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = 6;
        }
    }

    /// <summary>Bound to the popup's button. A second press while the popup fades out does nothing.</summary>
    public override void OnClose()
    {
        if (_isClosing || !IsOpening())
        {
            return;
        }

        _isClosing = true;
        TweenRunner tweens = Tweens.For(this);
        if (ContentGO is not null)
        {
            tweens.ScaleLocal(ContentGO.Transform, 0.8f, 0.25f).SetEase(Ease.OutExpo);
        }

        CanvasGroup? group = Group;
        if (group is null)
        {
            Closed();
            return;
        }

        tweens.KillTweensOf(group);
        FadeTo(tweens, group, 0f, 0.25f).OnComplete(this, static p => p.Closed());
    }

    private void Closed()
    {
        _isClosing = false;
        base.OnClose();
        Menu.Instance?.LoadTheFirstLevel();
    }

    internal static Tween FadeTo(TweenRunner tweens, CanvasGroup group, float alpha, float duration) =>
        tweens.Float(group, static g => g.Alpha, static (g, v) => g.Alpha = v, alpha, duration);
}
