using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Keeps the continue button's look in step with whether a rewarded video can be played: the lively
/// picture and panel when one can, the greyed ones when not. The look never changes what a press does.
/// </summary>
public sealed class ViewAdsButton : Component
{
    public Image? imageBut;

    public Sprite? spriteHasAds;

    public Sprite? spriteNoAds;

    public GameObject? panelHasAds;

    public GameObject? panelNoAds;

    /// <summary>Seconds since the look was last refreshed.</summary>
    public float timeCounter;

    public float timeStep = 0.5f;

    public void Init(bool available)
    {
        if (imageBut is not null && (available ? spriteHasAds : spriteNoAds) is { } sprite)
        {
            imageBut.Sprite = sprite;
        }

        panelHasAds?.SetActive(available);
        panelNoAds?.SetActive(!available);
    }

    protected override void OnFixedUpdate()
    {
        timeCounter += Clock.FixedDeltaTime;
        if (timeCounter > timeStep)
        {
            timeCounter = 0f;
            Init(Utils.RewardedAdsAvailable());
        }
    }
}
