using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Storage;

namespace Vantrel.Core;

/// <summary>
/// The desktop player's settings, kept in the key-value store beside the sound and music switches:
/// volumes, text size, fullscreen, what happens while the player is away, the continue countdown and
/// analytics. Every accessor acts on the store at once.
/// </summary>
public readonly struct PlayerSettings(IKeyValueStore store)
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string LargeTextKey = "LargeText";
    public const string FullscreenKey = "Fullscreen";
    public const string PauseWhenAwayKey = "PauseWhenAway";
    public const string MuteWhenAwayKey = "MuteWhenAway";
    public const string NoCountdownKey = "NoCountdown";
    public const string AnalyticsKey = "AnalyticsEnabled";

    /// <summary>Text size under the large-text setting.</summary>
    public const float LargeTextScale = 1.15f;

    /// <summary>Music while the window has no focus and the player chose ducking over muting.</summary>
    public const float DuckedMusic = 0.25f;

    private readonly IKeyValueStore store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Music volume, 0 to 1.</summary>
    public float MusicVolume
    {
        get => Unit(store.GetFloat(MusicVolumeKey, 1f));
        set => store.SetFloat(MusicVolumeKey, Unit(value));
    }

    /// <summary>Sound effects volume, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => Unit(store.GetFloat(EffectsVolumeKey, 1f));
        set => store.SetFloat(EffectsVolumeKey, Unit(value));
    }

    public bool LargeText
    {
        get => Flag(LargeTextKey, false);
        set => SetFlag(LargeTextKey, value);
    }

    public bool Fullscreen
    {
        get => Flag(FullscreenKey, false);
        set => SetFlag(FullscreenKey, value);
    }

    /// <summary>Whether the game holds still while its window has no focus.</summary>
    public bool PauseWhenAway
    {
        get => Flag(PauseWhenAwayKey, true);
        set => SetFlag(PauseWhenAwayKey, value);
    }

    /// <summary>Whether the music goes silent (rather than quiet) while the window has no focus.</summary>
    public bool MuteWhenAway
    {
        get => Flag(MuteWhenAwayKey, false);
        set => SetFlag(MuteWhenAwayKey, value);
    }

    /// <summary>Whether the continue offer waits for the player's choice instead of timing out.</summary>
    public bool NoCountdown
    {
        get => Flag(NoCountdownKey, false);
        set => SetFlag(NoCountdownKey, value);
    }

    /// <summary>Whether the local analytics files are written at all.</summary>
    public bool Analytics
    {
        get => Flag(AnalyticsKey, true);
        set => SetFlag(AnalyticsKey, value);
    }

    /// <summary>Applies the saved volumes and text size to the world, and marks the music source as music.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = new PlayerSettings(world.Store);
        AudioFrameSystem mix = AudioFrameSystem.EnsureIn(world);
        mix.EffectsVolume = s.EffectsVolume;
        mix.MusicVolume = s.MusicVolume;
        world.Services.Screen.TextScale = s.LargeText ? LargeTextScale : 1f;
        if (world.FindComponent<Vantrel.Korrin.SoundController>(includeInactive: true)?.bgSoundSource is { } music)
        {
            music.Bus = AudioBus.Music;
        }
    }

    private static float Unit(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private bool Flag(string key, bool fallback) => store.GetInt(key, fallback ? 1 : 0) == 1;

    private void SetFlag(string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
