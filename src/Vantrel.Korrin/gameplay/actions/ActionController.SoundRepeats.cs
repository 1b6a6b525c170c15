namespace Vantrel.Korrin;

// A sound action that repeats: endlessly at the clip's length, or a count of times over the action's time.
public sealed partial class ActionController
{
    private void StartSoundRepeat(ISoundController sound)
    {
        // A zero period plays once: the engine does not repeat a call without a rate.
        if (countLoop == -1)
        {
            InvokeRepeating(static a => a.PlaySoundLoop(), this, 0f, sound.GetLength(audioClip!));
        }
        else if (countLoop > 0)
        {
            InvokeRepeating(static a => a.PlaySoundCount(), this, 0f, timeAction / countLoop);
        }
    }

    /// <summary>The end of a counted repeat: the sound stops and no repeat is left pending.</summary>
    private void StopSoundRepeat()
    {
        if (audioClip is not null && countLoop > 0)
        {
            GameplayHooks.Sound.StopSFX(audioClip);
            CancelInvoke();
        }
    }

    private void PlaySoundLoop()
    {
        if (audioClip is not null)
        {
            GameplayHooks.Sound.PlaySfxIfExist(audioClip, valueFloatTo, SoundPan());
        }
    }

    private void PlaySoundCount()
    {
        if (audioClip is not null)
        {
            GameplayHooks.Sound.PlayRandomSfx(audioClip, valueFloatTo, SoundPan());
        }
    }
}
