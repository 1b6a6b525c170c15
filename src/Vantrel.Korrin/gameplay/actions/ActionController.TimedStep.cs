using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

// The timed step many action types share: a wait, the work, a hold, then completion.
public sealed partial class ActionController
{
    private void StartTimedStep()
    {
        switch (actionType)
        {
            case ActionType.StopAction or ActionType.ResetAction when targetAction is null:
            case ActionType.SoundIfExist or ActionType.SoundRepeat or ActionType.PlaySoundBg when audioClip is null:
            case ActionType.ChangeSkinAnim when !HasSkeleton:
                return;
            case ActionType.TimeScaleAnim when !HasAnimationState:
                Invoke(invokeCallBackCall ??= InvokeCallBack, timeAction);
                return;
        }

        Sequence s = NewSequence();
        s.AppendCallback(this, static a => a.DoTimedWork());
        if (timeAction > 0f)
        {
            s.AppendInterval(timeAction);
        }

        s.OnComplete(this, static a => a.CompleteTimedStep());
    }

    private void DoTimedWork()
    {
        ISoundController sound = GameplayHooks.Sound;
        switch (actionType)
        {
            case ActionType.StopAction:
                targetAction?.StopAction();
                break;
            case ActionType.ResetAction:
                targetAction?.ResetAction();
                break;
            case ActionType.SoundIfExist:
                sound.PlaySfxFromList(audioClip!, valueFloatTo);
                break;
            case ActionType.SoundRepeat:
                StartSoundRepeat(sound);
                break;
            case ActionType.PlaySoundBg:
                sound.PlayMusicBg(audioClip!, valueFloatTo);
                break;
            case ActionType.ReturnSoundBg:
                sound.PlayBgCustomEpisode(GameManager.InstanceOrNull?.levelData.Current ?? 0);
                break;
            case ActionType.ChangeSkinAnim:
                ChangeSkin();
                break;
            case ActionType.TimeScaleAnim:
                SetAnimTimeScale();
                break;
        }
    }

    private void CompleteTimedStep()
    {
        if (audioClip is not null)
        {
            if (actionType == ActionType.SoundIfExist)
            {
                GameplayHooks.Sound.StopSFX(audioClip);
            }
            else if (actionType == ActionType.SoundRepeat && countLoop > 0)
            {
                GameplayHooks.Sound.StopSFX(audioClip);
                CancelInvoke();
            }
        }

        Complete();
        sequence = default;
    }
}
