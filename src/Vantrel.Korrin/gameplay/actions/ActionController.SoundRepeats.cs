namespace Vantrel.Korrin;

// A sound action that repeats: endlessly at the clip's length, or a count of times over the action's time.
public sealed partial class ActionController
{
    private void StartSoundRepeat(ISoundController sound)
    {
        // A zero period plays once: the engine does not repeat a call without a rate.
        if (countLoop == -1)
        {
            InvokeRepeating(playSoundLoopCall ??= PlaySoundLoop, 0f, sound.GetLength(audioClip!));
        }
        else if (countLoop > 0)
        {
            InvokeRepeating(playSoundCountCall ??= PlaySoundCount, 0f, timeAction / countLoop);
        }
    }

    private void PlaySoundLoop()
    {
        if (audioClip is not null)
        {
            GameplayHooks.Sound.PlaySfxIfExist(audioClip, valueFloatTo);
        }
    }

    private void PlaySoundCount()
    {
        if (audioClip is not null)
        {
            GameplayHooks.Sound.PlayRandomSfx(audioClip, valueFloatTo);
        }
    }
}
