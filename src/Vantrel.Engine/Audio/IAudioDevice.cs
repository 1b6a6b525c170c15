namespace Vantrel.Engine.Audio;

/// <summary>
/// Where sources play. The engine's sources talk only to this; the desktop backend provides one that
/// reaches the sound card, <see cref="VirtualAudioDevice"/> serves headless runs and tests.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether anything can be heard (false for the virtual device and when no output opened).</summary>
    bool IsAudible { get; }

    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>A new playback channel; one per source.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame, after the update pass, with the world's clock.</summary>
    void Update(GameClock clock);
}

/// <summary>One playback channel: plays one clip at a time.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>The clip last given to <see cref="Play"/>; kept after it stops.</summary>
    AudioClip? Clip { get; }

    /// <summary>Gain as set; values above 1 play at full volume, below 0 as silence.</summary>
    float Volume { get; set; }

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
