using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The full-screen panel of restarts and scene cuts, fading on its own object.</summary>
public sealed class FadePanel : Component
{
    private const float FadeTime = 0.25f;

    public Image? image;

    private RoutineHandle fade;

    /// <summary>Shows the panel and fades its alpha from 0 up to <paramref name="value"/>.</summary>
    public void FadeIn(float value)
    {
        if (image is null)
        {
            return;
        }

        fade.Stop();
        image.GameObject.SetActive(true);
        fade = StartRoutine(TaskUtil.FadeIn(new ImageColor(image), value, FadeTime, null));
    }

    /// <summary>Fades the panel out and hides it; a hidden panel stays as it is.</summary>
    public void FadeOut()
    {
        if (image is null || !image.GameObject.ActiveSelf)
        {
            return;
        }

        // The fade-out takes over from a fade-in still running, from the alpha it has reached.
        fade.Stop();
        Image shown = image;
        fade = StartRoutine(TaskUtil.FadeOut(new ImageColor(shown), FadeTime, () => shown.GameObject.SetActive(false)));
    }
}
