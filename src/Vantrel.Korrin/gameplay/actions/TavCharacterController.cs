using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin;

/// <summary>Freezes and unfreezes a set of skeletal characters in step with the game's animation.</summary>
public sealed class TavCharacterController : Component
{
    /// <summary>The characters to freeze and unfreeze.</summary>
    public List<SkeletonAnimation?> lstAnimation = [];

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

    private void SetTimeScale(float timeScale)
    {
        foreach (SkeletonAnimation? character in lstAnimation)
        {
            if (character is { IsDestroyed: false })
            {
                character.TimeScale = timeScale;
            }
        }
    }
}
