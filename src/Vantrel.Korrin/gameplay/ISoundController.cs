using Vantrel.Engine.Audio;

namespace Vantrel.Korrin;

/// <summary>
/// What gameplay asks of the sound controller. Unless a world service replaces it (tests record the
/// calls), it is the scene's <see cref="SoundController"/>, and silence without one.
/// </summary>
public interface ISoundController
{
    /// <summary>The short sound played when the options appear.</summary>
    AudioClip? Ding { get; }

    /// <summary>The sound of a passed stage that leads to another one.</summary>
    AudioClip? StageSuccess { get; }

    /// <summary>Plays the clip unless a source already holding it is playing it.</summary>
    void PlaySfxFromList(AudioClip clip, float volume);

    /// <summary>Plays the clip unless the source that holds it still plays it.</summary>
    void PlaySfxIfExist(AudioClip clip, float volume);

    /// <summary>Plays the clip on a free source, so repeats may overlap.</summary>
    void PlayRandomSfx(AudioClip clip, float volume);

    /// <summary>
    /// As <see cref="PlaySfxFromList(AudioClip, float)"/>, placed at <paramref name="pan"/> between the
    /// speakers (-1 left, 1 right): a sound of the scene plays where it happens on screen.
    /// </summary>
    void PlaySfxFromList(AudioClip clip, float volume, float pan) => PlaySfxFromList(clip, volume);

    /// <summary>As <see cref="PlaySfxIfExist(AudioClip, float)"/>, placed at <paramref name="pan"/>.</summary>
    void PlaySfxIfExist(AudioClip clip, float volume, float pan) => PlaySfxIfExist(clip, volume);

    /// <summary>As <see cref="PlayRandomSfx(AudioClip, float)"/>, placed at <paramref name="pan"/>.</summary>
    void PlayRandomSfx(AudioClip clip, float volume, float pan) => PlayRandomSfx(clip, volume);

    /// <summary>Stops the clip on every effect source.</summary>
    void StopSFX(AudioClip clip);

    /// <summary>Switches the background music to the clip at the volume (or only changes the volume).</summary>
    void PlayMusicBg(AudioClip clip, float volume);

    /// <summary>The background music of the level's episode.</summary>
    void PlayBgCustomEpisode(int levelId);

    /// <summary>Length of the clip in seconds; 0 when unknown.</summary>
    float GetLength(AudioClip clip);
}
