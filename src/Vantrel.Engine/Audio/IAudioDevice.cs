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
