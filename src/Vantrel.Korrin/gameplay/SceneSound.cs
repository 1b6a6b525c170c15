/*
 * Forwards sound requests to the current SoundController, looked up anew on each call. The shared
 * instance therefore keeps no controller of its own and follows a replacement without being told.
 * Clip properties give null when no controller is live, so their readers must allow for that.
 */
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin;

/// <summary>The scene's sound controller; every call is skipped while there is none.</summary>
public sealed class SceneSound : ISoundController
{
    public static SceneSound Instance { get; } = new();

    /// <summary>
    /// The pattern rejects both null and a controller already destroyed but still referenced, so
    /// the members below need only one null test.
    /// </summary>
    private static SoundController? Controller => SoundController.InstanceOrNull is { IsDestroyed: false } c ? c : null;

    public AudioClip? Ding => Controller?.Ding;

    public AudioClip? StageSuccess => Controller?.StageSuccess;

    public void PlaySfxFromList(AudioClip clip, float volume) => Controller?.PlaySfxFromList(clip, volume);

    public void PlaySfxIfExist(AudioClip clip, float volume) => Controller?.PlaySfxIfExist(clip, volume);

    public void PlayRandomSfx(AudioClip clip, float volume) => Controller?.PlayRandomSfx(clip, volume);

    public void PlaySfxFromList(AudioClip clip, float volume, float pan) => Controller?.PlaySfxFromList(clip, volume, pan);

    public void PlaySfxIfExist(AudioClip clip, float volume, float pan) => Controller?.PlaySfxIfExist(clip, volume, pan);

    public void PlayRandomSfx(AudioClip clip, float volume, float pan) => Controller?.PlayRandomSfx(clip, volume, pan);

    public void StopSFX(AudioClip clip) => Controller?.StopSFX(clip);

    public void PlayMusicBg(AudioClip clip, float volume) => Controller?.PlayMusicBg(clip, volume);

    public void PlayBgCustomEpisode(int levelId) => Controller?.PlayBgCustomEpisode(levelId);

    /// <summary>
    /// Read from the clip, not the controller, so timing still works without sound.
    /// </summary>
    public float GetLength(AudioClip clip) => clip.Length;
}
