using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

// The action types that drive a skeletal character.
public sealed partial class ActionController
{
    /// <summary>The animated character.</summary>
    public SkeletonAnimation? animationGO;

    private bool HasAnimationState => animationGO is { IsDestroyed: false, AnimationState: not null };

    private bool HasSkeleton => animationGO is { IsDestroyed: false, Skeleton: not null };

    /// <summary>
    /// Seconds <see cref="nameAnim"/> lasts at <see cref="timeScaleAnim"/>; null when the skeleton lacks it,
    /// or when a time scale of 0 or less would make the wait endless (the validator refuses such files).
    /// </summary>
    private float? AnimDuration()
    {
        if (!(timeScaleAnim > 0f) || nameAnim is null || animationGO?.SkeletonData?.FindAnimation(nameAnim) is not { } animation)
        {
            return null;
        }

        return animation.Duration / timeScaleAnim;
    }

    /// <summary>Sets the character's tracks: the time scale, track 0, track 1 cleared or set.</summary>
    private void SetupAnim(bool isLoop)
    {
        if (animationGO?.AnimationState is not { } state)
        {
            return;
        }

        animationGO.TimeScale = timeScaleAnim;

        // A name the skeleton lacks leaves the remaining tracks as they are.
        try
        {
            TrackEntry entry = state.SetAnimation(0, nameAnim!, isLoop);
            if (isSetMixForAnim)
            {
                entry.MixDuration = valueAnimMix;
            }

            state.SetEmptyAnimation(1, 0.1f);
            if (HaveAnimTrack1)
            {
                state.SetAnimation(1, nameAnimTrack1!, isLoop);
            }
        }
        catch (ArgumentException)
        {
        }
    }

    private void OnActionAnim()
    {
        if (HasAnimationState)
        {
            if (animType == AnimType.End)
            {
                SetupAnim(false);

                // Without such an animation there is no length to wait for; hold for the action's own time.
                Invoke(static a => a.InvokeCallBack(), this, AnimDuration() ?? timeAction);
                return;
            }

            SetupAnim(true);
        }

        Invoke(static a => a.InvokeCallBack(), this, timeAction);
    }

    private void OnActionMoveCombo()
    {
        if (!HasAnimationState)
        {
            Invoke(static a => a.InvokeCallBack(), this, timeDelay);
            return;
        }

        TweenRunner tweens = Tweens;
        Sequence s = NewSequence();
        bool end = animType == AnimType.End;
        s.AppendCallback(this, end ? static a => a.SetupAnim(false) : static a => a.SetupAnim(true));

        // The move lasts the animation (looked up now) or the action's time.
        float d = end ? AnimDuration() ?? timeAction : timeAction;
        Engine.Transform body = animationGO!.Transform;
        s.Append(tweens.MoveLocal(body, valueVectorTo, d).SetEase(easeType));
        if (valueVectorTo2 != System.Numerics.Vector3.Zero)
        {
            s.Join(tweens.ScaleLocal(body, valueVectorTo2, d).SetEase(easeType));
        }

        s.OnComplete(this, CompleteSequence);
    }

    private void SetAnimTimeScale()
    {
        if (animationGO is not null)
        {
            animationGO.TimeScale = timeScaleAnim;
        }
    }

    private void ChangeSkin()
    {
        if (animationGO?.Skeleton is not { } skeleton)
        {
            return;
        }

        try
        {
            skeleton.SetSkin(nameSkin);
        }
        catch (ArgumentException)
        {
            return; // a skin the skeleton lacks changes nothing
        }

        skeleton.SetSlotsToSetupPose();
        animationGO.AnimationState?.Apply(skeleton);
    }

    private void OnActionFadeSpine()
    {
        if (!HasSkeleton)
        {
            return;
        }

        Tweens.Float(animationGO!, static a => a.Alpha, static (a, v) => a.Alpha = v, valueFloatTo, timeAction)
            .SetEase(easeType)
            .OnComplete(this, static a => a.Complete());
    }
}
