/*
 * Records sound calls as strings in one list instead of playing them. Clips are built in memory
 * from zeroed samples, so no audio files are needed, and they are identified in the list by name.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>A sound controller that plays nothing and records every call, in order.</summary>
internal sealed class RecordingSound : ISoundController
{
    public List<string> Calls { get; } = [];

    public AudioClip? Ding { get; } = Clip("ding");

    public AudioClip? StageSuccess { get; } = Clip("stage_success");

    /// <summary>A silent clip of <paramref name="seconds"/> at 1000 frames a second.</summary>
    public static AudioClip Clip(string name, float seconds = 0.1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Formats clip name and volume with the invariant culture, for example
    /// "PlayMusicBg(ding,0.5)", so expected strings match on any machine.
    /// </summary>
    private void Add(string what, AudioClip clip, float volume) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{what}({clip.Name},{volume})"));

    public void PlaySfxFromList(AudioClip clip, float volume) => Add("PlaySfxFromList", clip, volume);

    public void PlaySfxIfExist(AudioClip clip, float volume) => Add("PlaySfxIfExist", clip, volume);

    public void PlayRandomSfx(AudioClip clip, float volume) => Add("PlayRandomSfx", clip, volume);

    public void StopSFX(AudioClip clip) => Calls.Add($"StopSFX({clip.Name})");

    public void PlayMusicBg(AudioClip clip, float volume) => Add("PlayMusicBg", clip, volume);

    public void PlayBgCustomEpisode(int levelId) => Calls.Add($"PlayBgCustomEpisode({levelId})");

    /// <summary>
    /// Answers with the clip's real length, so code that waits for a sound sees the duration given
    /// to Clip.
    /// </summary>
    public float GetLength(AudioClip clip) => clip.Length;
}
