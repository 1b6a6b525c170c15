using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>Freezes and unfreezes a set of skeletal characters in step with the game's animation.</summary>
public sealed partial class TavCharacterController : Component
{
    private StartAnimationEvent? startAnimationEvent;
    private StopAnimationEvent? stopAnimationEvent;

    protected override void OnEnabled()
    {
        startAnimationEvent = Signals.Get<StartAnimationEvent>();
        stopAnimationEvent = Signals.Get<StopAnimationEvent>();
        startAnimationEvent.AddListener(OnStartAnimation);
        stopAnimationEvent.AddListener(OnStopAnimation);
    }

    protected override void OnDisabled()
    {
        startAnimationEvent?.RemoveListener(OnStartAnimation);
        stopAnimationEvent?.RemoveListener(OnStopAnimation);
    }

    public void OnStartAnimation() => SetTimeScale(1f);

    /// <summary>The characters freeze in their current pose.</summary>
    public void OnStopAnimation() => SetTimeScale(0f);

    partial void SetTimeScaleCore(float timeScale);

    private void SetTimeScale(float timeScale) => SetTimeScaleCore(timeScale);
}
