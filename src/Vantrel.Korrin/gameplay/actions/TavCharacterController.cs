using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin;

/// <summary>Freezes and unfreezes a set of skeletal characters in step with the game's animation.</summary>
public sealed class TavCharacterController : Component
{
    /// <summary>The characters to freeze and unfreeze.</summary>
    public List<SkeletonAnimation?> lstAnimation = [];

    private readonly SignalListeners _listeners;

    public TavCharacterController() => _listeners = new SignalListeners()
        .On<StartAnimationEvent>(OnStartAnimation)
        .On<StopAnimationEvent>(OnStopAnimation);

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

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
