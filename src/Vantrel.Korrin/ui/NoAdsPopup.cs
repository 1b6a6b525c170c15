using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The short notice that no video can be played right now.</summary>
public sealed class NoAdsPopup : Component
{
    public Image? imageBg;

    public GameObject? textContent;

    /// <summary>Seconds the notice stays, counted from the start of its fade-in.</summary>
    public float timeShowed = 2.5f;

    private Sequence showing;

    /// <summary>Fades the notice in, keeps it, fades it and hides it, then calls back.</summary>
    public void Show(Action? callback)
    {
        showing.Kill();
        if (imageBg is null)
        {
            GameObject.SetActive(false);
            callback?.Invoke();
            return;
        }

        TweenRunner tweens = Tweens.For(this);
        showing = tweens.Sequence()
            .Append(Fade(tweens, imageBg, 0.9f, 0.3f))
            .AppendInterval(MathF.Max(0f, timeShowed - 0.3f))
            .Append(Fade(tweens, imageBg, 0.3f, 0.2f))
            .OnComplete(() =>
            {
                GameObject.SetActive(false);
                callback?.Invoke();
            });
    }

    private static Tween Fade(TweenRunner tweens, Image image, float alpha, float duration) =>
        tweens.Float(image, static i => i.Alpha, static (i, a) => i.Alpha = a, alpha, duration);
}
