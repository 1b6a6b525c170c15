using Vantrel.Engine;
using Vantrel.Engine.Localisation;

namespace Vantrel.Korrin;

/// <summary>
/// The interface's own texts by key in the current language. The English text written at the call is
/// the fallback, so a missing table, key or service never leaves a control blank.
/// </summary>
public static class UiTexts
{
    public const string SettingsTitle = "Settings_Title";
    public const string SettingsSound = "Settings_Sound";
    public const string SettingsMusic = "Settings_Music";
    public const string ButtonOk = "Button_Ok";
    public const string RatingTitle = "Rating_Title";
    public const string RatingBody = "Rating_Body";
    public const string ThankyouTitle = "Thankyou_Title";
    public const string ThankyouBody = "Thankyou_Body";
    public const string LevelsTitle = "Levels_Title";
    public const string LevelsEpisodes = "Levels_Episodes";
    public const string EpisodesAllLevels = "Episodes_AllLevels";
    public const string ReviewLabel = "Review_Label";
    public const string ReviewTitle = "Review_Title";
    public const string ReviewBody = "Review_Body";
    public const string ReviewNotNow = "Review_NotNow";
    public const string ReviewSubmit = "Review_Submit";

    /// <summary>The text for <paramref name="key"/> in the world's language, else <paramref name="fallback"/>.</summary>
    public static string Get(World world, string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<LocalisationTable>()?.Get(key, fallback) ?? fallback;
    }
}
