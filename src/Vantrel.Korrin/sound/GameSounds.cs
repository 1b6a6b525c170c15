using Vantrel.Engine;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin;

/// <summary>
/// Names of the game's sounds in the content folder's "sounds" folder: each is an OGG, a WAV or a
/// synthesiser definition (JSON) of that name.
/// </summary>
public static class GameSounds
{
    public const string Button = "Button";
    public const string Ding = "Ding";
    public const string StageSuccess = "StageSuccess";
    public const string StageFail = "StageFail";
    public const string LevelSuccess = "LevelSuccess";

    /// <summary>Music by episode: entry e − 1 plays in episode e.</summary>
    public static readonly IReadOnlyList<string> Music = ["MusicEpisode1", "MusicEpisode2"];

    /// <summary>Sounds the levels' scripted actions play.</summary>
    public static readonly IReadOnlyList<string> Level =
    [
        "PlankCreak", "PlankSnap", "Splash", "RopeWhoosh", "GoatBleat", "DrumHit",
        "BeesBuzz", "SmokePuff", "BearGrowl", "Whistle", "PickupPop", "Wind",
    ];

    /// <summary>Loads a sound by name from the world's content; null (with the reason logged) when it cannot.</summary>
    public static AudioClip? Load(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        AudioContent.Register(world.Services.Content);
        return world.Services.Content.Load<AudioClip>(AudioContent.Folder + "/" + name);
    }
}
