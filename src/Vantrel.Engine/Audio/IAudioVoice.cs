namespace Vantrel.Engine.Audio;

/// <summary>One playback channel: plays one clip at a time.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>The clip last given to <see cref="Play"/>; kept after it stops.</summary>
    AudioClip? Clip { get; }

    /// <summary>Gain as set; values above 1 play at full volume, below 0 as silence.</summary>
    float Volume { get; set; }

    /// <summary>
    /// Place between the speakers, -1 (left) to 1 (right), 0 centred (the default); out-of-range values
    /// are clamped. Set it before <see cref="Play"/>; a change while playing glides there.
    /// </summary>
    float Pan { get; set; }

    /// <summary>Start over from the beginning instead of stopping at the end. May change while playing.</summary>
    bool Loop { get; set; }

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Seconds into the clip.</summary>
    double Position { get; }

    /// <summary>Plays <paramref name="clip"/> from its start, cutting whatever this voice played.</summary>
    void Play(AudioClip clip);

    /// <summary>Holds the position; nothing when not playing.</summary>
    void Pause();

    /// <summary>Goes on from where <see cref="Pause"/> held; nothing when not paused.</summary>
    void Resume();

    /// <summary>Stops and rewinds; the clip stays.</summary>
    void Stop();
}
