using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The short notice that no video can be played right now: its background fades in, stays, fades down
/// and the notice hides, then the caller's callback runs. Not a popup: it never takes the pointer.
/// </summary>
public sealed class NoAdsPopup : Component
{
    private const float FadeInTime = 0.3f;
    private const float FadeOutTime = 0.2f;
    public const float ShownAlpha = 0.9f;
    public const float LeavingAlpha = 0.3f;

    public Image? imageBg;

    /// <summary>The notice's text; its look is left as built.</summary>
    public GameObject? textContent;

    /// <summary>Seconds the notice stays, counted from the start of its fade-in.</summary>
    public float timeShowed = 2.5f;

    private Sequence _showing;
    private Action? _pending;

    /// <summary>
    /// Runs the showing sequence on the notice's own object, then <paramref name="callback"/> (which may
    /// be null). A second showing while one runs starts over; the first caller's callback runs at once,
    /// so nobody waiting for the notice is left waiting for good.
    /// </summary>
    public void Show(Action? callback)
    {
        Action? earlier = _pending;
        _pending = null;
        _showing.Kill();
        earlier?.Invoke();

        if (imageBg is null)
        {
            GameObject.SetActive(false);
            callback?.Invoke();
            return;
        }

        _pending = callback;
        TweenRunner tweens = Tweens.For(this);
        _showing = tweens.Sequence()
            .Append(Fade(tweens, imageBg, ShownAlpha, FadeInTime))
            .AppendInterval(MathF.Max(0f, timeShowed - FadeInTime))
            .Append(Fade(tweens, imageBg, LeavingAlpha, FadeOutTime))
            .OnComplete(this, static n => n.Hidden());
    }

    private void Hidden()
    {
        Action? callback = _pending;
        _pending = null;
        GameObject.SetActive(false);
        callback?.Invoke();
    }

    private static Tween Fade(TweenRunner tweens, Image image, float alpha, float duration) =>
        tweens.Float(image, static i => i.Alpha, static (i, a) => i.Alpha = a, alpha, duration);
}
