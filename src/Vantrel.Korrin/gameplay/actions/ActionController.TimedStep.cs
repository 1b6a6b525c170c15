using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

// The timed step many action types share: a wait, the work, a hold, then completion. What each type
// needs, does and undoes at its end is one row of the table.
public sealed partial class ActionController
{
    /// <summary>What a timed step cannot do without.</summary>
    private enum StepNeed
    {
        Nothing,
        TargetAction,
        AudioClip,
        Skeleton,
        AnimationState,
    }

    /// <summary>
    /// One action type's timed step. Without what it needs the chain stops there, unless
    /// <see cref="CompletesWithout"/>: then it completes after the hold without doing the work.
    /// <see cref="Finish"/> runs at the end, before completion.
    /// </summary>
    private sealed record TimedStep(StepNeed Need, Action<ActionController> Work, Action<ActionController>? Finish = null, bool CompletesWithout = false);

    private static readonly Dictionary<ActionType, TimedStep> TimedSteps = new()
    {
        [ActionType.StopAction] = new(StepNeed.TargetAction, static a => a.targetAction?.StopAction()),
        [ActionType.ResetAction] = new(StepNeed.TargetAction, static a => a.targetAction?.ResetAction()),
        [ActionType.SoundIfExist] = new(
            StepNeed.AudioClip,
            static a => GameplayHooks.Sound.PlaySfxFromList(a.audioClip!, a.valueFloatTo, a.SoundPan()),
            Finish: static a => a.StopSound()),
        [ActionType.SoundRepeat] = new(StepNeed.AudioClip, static a => a.StartSoundRepeat(GameplayHooks.Sound), Finish: static a => a.StopSoundRepeat()),
        [ActionType.PlaySoundBg] = new(StepNeed.AudioClip, static a => GameplayHooks.Sound.PlayMusicBg(a.audioClip!, a.valueFloatTo)),
        [ActionType.ReturnSoundBg] = new(
            StepNeed.Nothing,
            static _ => GameplayHooks.Sound.PlayBgCustomEpisode(GameManager.InstanceOrNull?.levelData.Current ?? 0)),
        [ActionType.ChangeSkinAnim] = new(StepNeed.Skeleton, static a => a.ChangeSkin()),
        [ActionType.TimeScaleAnim] = new(StepNeed.AnimationState, static a => a.SetAnimTimeScale(), CompletesWithout: true),
    };

    /// <summary>The type's timed step, or null when it has none.</summary>
    private static TimedStep? TimedStepOf(ActionType type) => TimedSteps.TryGetValue(type, out TimedStep? step) ? step : null;

    private bool Has(StepNeed need) => need switch
    {
        StepNeed.TargetAction => targetAction is not null,
        StepNeed.AudioClip => audioClip is not null,
        StepNeed.Skeleton => HasSkeleton,
        StepNeed.AnimationState => HasAnimationState,
        _ => true,
    };

    private void StartTimedStep()
    {
        if (TimedStepOf(actionType) is not { } step)
        {
            return;
        }

        if (!Has(step.Need))
        {
            if (step.CompletesWithout)
            {
                Invoke(static a => a.InvokeCallBack(), this, timeAction);
            }

            return;
        }

        Sequence s = NewSequence();
        s.AppendCallback(this, static a => TimedStepOf(a.actionType)?.Work(a));
        if (timeAction > 0f)
        {
            s.AppendInterval(timeAction);
        }

        s.OnComplete(this, static a => a.CompleteTimedStep());
    }

    private void CompleteTimedStep()
    {
        TimedStepOf(actionType)?.Finish?.Invoke(this);
        Complete();
        _sequence = default;
    }
}
