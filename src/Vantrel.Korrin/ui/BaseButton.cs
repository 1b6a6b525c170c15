using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Templates;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

/// <summary>The short grow-and-back press of a button; what the button finally does waits for it.</summary>
public sealed class BaseButton : Component
{
    private const float HalfPressTime = 0.05f;

    /// <summary>Raised once the press animation has finished.</summary>
    public WiredEvent completedAnimCallback = new();

    /// <summary>The pressed size in per cent.</summary>
    public float percentScale = 110f;

    /// <summary>When set the press is silent.</summary>
    public bool isbtnSound;

    public bool isAnimRun;

    /// <summary>Bound to the button's click.</summary>
    public void ButtonClick()
    {
        if (isAnimRun)
        {
            return;
        }

        if (!isbtnSound)
        {
            UISounds.PlayButton();
        }

        isAnimRun = true;
        Vector3 s = Transform.LocalScale;
        TweenRunner tweens = Tweens.For(this);
        var pressed = new Vector3(s.X * percentScale / 100f, s.Y * percentScale / 100f, 0f);
        tweens.Sequence()
            .Append(tweens.ScaleLocal(Transform, pressed, HalfPressTime))
            .Append(tweens.ScaleLocal(Transform, s, HalfPressTime))
            .OnComplete(this, static b =>
            {
                b.isAnimRun = false;
                b.completedAnimCallback.Invoke();
            });
    }
}
