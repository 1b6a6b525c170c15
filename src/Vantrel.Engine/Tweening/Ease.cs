namespace Vantrel.Engine.Tweening;

/// <summary>
/// Easing curves, mapping linear progress t in [0, 1] to eased progress. The curves are the published
/// reference formulas (easings.net, after Penner); every curve returns exactly 0 at t = 0 and 1 at t = 1.
/// <list type="bullet">
/// <item>Linear: t.</item>
/// <item>Sine: In 1 − cos(tπ/2); Out sin(tπ/2); InOut −(cos(πt) − 1)/2.</item>
/// <item>Quad, Cubic, Quart, Quint (power p = 2..5): In tᵖ; Out 1 − (1 − t)ᵖ;
/// InOut 2ᵖ⁻¹tᵖ below 0.5, else 1 − (2 − 2t)ᵖ/2.</item>
/// <item>Expo: In 2^(10t − 10); Out 1 − 2^(−10t); InOut 2^(20t − 10)/2 below 0.5, else (2 − 2^(10 − 20t))/2.</item>
/// <item>Circ: In 1 − √(1 − t²); Out √(1 − (t − 1)²); InOut (1 − √(1 − 4t²))/2 below 0.5, else (√(1 − (2 − 2t)²) + 1)/2.</item>
/// <item>Back, overshoot c = 1.70158: In (c + 1)t³ − ct²; Out 1 + (c + 1)(t − 1)³ + c(t − 1)² (peaks at about
/// 1.100 near t = 0.58); InOut with c·1.525, each half scaled from In and Out.</item>
/// <item>Elastic: In −2^(10t − 10)·sin((10t − 10.75)·2π/3); Out 2^(−10t)·sin((10t − 0.75)·2π/3) + 1;
/// InOut with period 2π/4.5 and phase 11.125 on each half.</item>
/// <item>Bounce: Out is the four-parabola bounce (7.5625, 2.75); In 1 − Out(1 − t); InOut joins the two halves.</item>
/// </list>
/// The library's default ease is <see cref="OutQuad"/>; sequences default to <see cref="Linear"/>.
/// </summary>
public enum Ease : byte
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a tween with more than one loop repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, along the same curve.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each angle moves linearly from its start value to the end value as given.</summary>
    Plain,

    /// <summary>The shortest way: the end is taken modulo 360 and each angle turns at most 180 degrees.</summary>
    Fast,
}
