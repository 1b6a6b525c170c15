/*
 * Supplies the wording of the interface: constant keys on one side, and on the other a lookup that
 * turns a key into text for a given world. Callers pass a key together with their own English
 * text. Get asks the world's LocalisationTable service, and Format builds on Get to place one
 * whole number into the text it found. Nothing is cached here, so a control keeps the text it was
 * given until its owner asks again.
 */
using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Localisation;

namespace Vantrel.Korrin;

/// <summary>
/// The interface's own texts by key in the current language. The English text written at the call is
/// the fallback, so a missing table, key or service never leaves a control blank.
/// </summary>
public static class UITexts
{
    /// <summary>
    /// The value, not the constant's name, is what the table is searched for. A value that matches
    /// no table entry raises no error; the caller's English text simply appears, so a typing slip
    /// here is easy to overlook.
    /// </summary>
    public const string SettingsTitle = "Settings_Title";
    public const string SettingsSound = "Settings_Sound";
    public const string SettingsMusic = "Settings_Music";
    /// <summary>
    /// Shared by the coming-soon popup and the crash notice, so a change to its translation shows
    /// on both.
    /// </summary>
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
    public const string MenuTapToStart = "Menu_TapToStart";
    public const string MenuLevel = "Menu_Level";
    public const string MenuSettings = "Menu_Settings";
    public const string MenuLevels = "Menu_Levels";
    public const string MenuSkip = "Menu_Skip";
    public const string MenuSubtitle = "Menu_Subtitle";
    public const string MenuStageBuilding = "Menu_StageBuilding";
    public const string LoadingText = "Loading_Text";
    public const string ComingSoonTitle = "ComingSoon_Title";
    public const string ComingSoonBody = "ComingSoon_Body";
    public const string OptionVideo = "Option_Video";
    public const string FailGameOver = "Fail_GameOver";
    public const string FailContinue = "Fail_Continue";
    public const string FailNoThanks = "Fail_NoThanks";
    public const string FailLoadingVideo = "Fail_LoadingVideo";
    /// <summary>
    /// FailPopupBuilder puts this on the continue button as its starting label.
    /// </summary>
    public const string FailSaveHer = "Fail_SaveHer";
    public const string FailSaveHim = "Fail_SaveHim";
    public const string WinTitle = "Win_Title";
    public const string WinNext = "Win_Next";
    public const string WinRestart = "Win_Restart";
    public const string WinComingSoon = "Win_ComingSoon";
    public const string WinThankYou = "Win_ThankYou";
    /// <summary>
    /// WinPopup matches this key and WinDelivered in a constant pattern to decide whether the
    /// letter is shown, so both must stay const.
    /// </summary>
    public const string WinSavedHer = "Win_SavedHer";
    public const string WinSavedHim = "Win_SavedHim";
    /// <summary>
    /// WinPopup picks this ahead of the her and him lines once no level follows: with 10 entries in
    /// levelData, nextLevelId 10 gives this key. A caption set on the level itself still comes
    /// first.
    /// </summary>
    public const string WinDelivered = "Win_Delivered";
    public const string NoVideoMessage = "NoVideo_Message";
    public const string NoticeCommonError = "Notice_CommonError";
    public const string NoticeNetworkError = "Notice_NetworkError";
    public const string SettingsLanguage = "Settings_Language";
    public const string SettingsTextSize = "Settings_TextSize";
    public const string SettingsTextNormal = "Settings_TextNormal";
    public const string SettingsTextLarge = "Settings_TextLarge";
    public const string SettingsFullscreen = "Settings_Fullscreen";
    public const string SettingsPauseWhenAway = "Settings_PauseWhenAway";
    public const string SettingsNoCountdown = "Settings_NoCountdown";
    public const string SettingsMuteWhenAway = "Settings_MuteWhenAway";
    public const string SettingsAnalytics = "Settings_Analytics";
    public const string CrashNoticeTitle = "CrashNotice_Title";
    public const string CrashNoticeBody = "CrashNotice_Body";
    public const string PauseTitle = "Pause_Title";
    public const string PauseResume = "Pause_Resume";
    public const string PauseRestart = "Pause_Restart";
    public const string PauseLevels = "Pause_Levels";
    public const string PauseSettings = "Pause_Settings";
    public const string PauseQuit = "Pause_Quit";

    /// <summary>The text for <paramref name="key"/> in the world's language, else <paramref name="fallback"/>.</summary>
    public static string Get(World world, string key, string fallback)
    {
        // A null world is a caller's mistake and throws, unlike a missing service, which is
        // tolerated.
        ArgumentNullException.ThrowIfNull(world);
        // The fallback is passed twice for two different gaps: the table receives it for a key it
        // lacks, and the last operand covers a world with no table at all.
        return world.GetService<LocalisationTable>()?.Get(key, fallback) ?? fallback;
    }

    /// <summary>
    /// <paramref name="value"/> put into the format for <paramref name="key"/>; a translated format that
    /// does not format (a stray brace, a second placeholder) falls back to <paramref name="fallbackFormat"/>.
    /// </summary>
    public static string Format(World world, string key, string fallbackFormat, int value)
    {
        string format = Get(world, key, fallbackFormat);
        try
        {
            // The invariant culture keeps the number's form the same in every language. A format
            // without a placeholder does not throw; its text is returned without the number.
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            // With value 7, a translated "Level {0} of {1}" throws because there is no second
            // argument, and a fallback of "Level {0}" then gives "Level 7". This call is outside
            // the try, so a broken fallback format throws to the caller.
            return string.Format(CultureInfo.InvariantCulture, fallbackFormat, value);
        }
    }
}
