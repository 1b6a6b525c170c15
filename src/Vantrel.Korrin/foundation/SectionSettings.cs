using System.Globalization;
using Vantrel.Engine.Storage;
using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>
/// The saved gameplay and settings values in the key-value store: key names, defaults and the flag
/// encoding. Every accessor acts on the store at once.
/// </summary>
public static class SectionSettings
{
    public const string UserDataKey = "Data";
    public const string LevelDataKey = "DataLevelNormal";
    public const string SoundKey = "SoundEnable";
    public const string MusicKey = "MusicEnable";
    public const string CurrentLanguageKey = "CurrentLanguageKey";
    public const string RateKey = "RateKey";
    public const string StoryIntroKey = "StoryIntro_";
    public const string OptionPosYKey = "OptionPosY";

    public const string DefaultLanguage = "English";

    private static IKeyValueStore Store => GameHost.World.Store;

    public static bool HasUserData() => Store.HasKey(UserDataKey);

    public static bool HasLevelData() => Store.HasKey(LevelDataKey);

    /// <summary>JSON of the user record; the store's empty text when absent.</summary>
    public static string UserData
    {
        get => Store.GetString(UserDataKey);
        set => Store.SetString(UserDataKey, value);
    }

    /// <summary>JSON of the level progress record; the store's empty text when absent.</summary>
    public static string LevelData
    {
        get => Store.GetString(LevelDataKey);
        set => Store.SetString(LevelDataKey, value);
    }

    /// <summary>Whether the rating popup has been offered.</summary>
    public static bool HasRate
    {
        get => GetFlag(RateKey, false);
        set => SetFlag(RateKey, value);
    }

    public static bool SoundEnable
    {
        get => GetFlag(SoundKey, true);
        set => SetFlag(SoundKey, value);
    }

    public static bool MusicEnable
    {
        get => GetFlag(MusicKey, true);
        set => SetFlag(MusicKey, value);
    }

    public static string CurrentLanguage
    {
        get => Store.GetString(CurrentLanguageKey, DefaultLanguage);
        set => Store.SetString(CurrentLanguageKey, value);
    }

    /// <summary>Height of the option row above the bottom of the screen.</summary>
    public static float OptionPosY
    {
        get => Store.GetFloat(OptionPosYKey, Utils.CHOOSE_STAGE_OPTION_POS_Y);
        set => Store.SetFloat(OptionPosYKey, value);
    }

    public static string StoryKey(int levelId) => StoryIntroKey + levelId.ToString(CultureInfo.InvariantCulture);

    public static bool HasWatchedStory(int levelId) => GetFlag(StoryKey(levelId), false);

    /// <summary>Marks the level's story as watched; nothing ever clears it.</summary>
    public static bool SetWatchedStory(int levelId) => SetFlag(StoryKey(levelId), true);

    /// <summary>A flag is true only when the stored int is exactly 1.</summary>
    public static bool GetFlag(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 or 0; false when the store refused the value (the failure is swallowed).</summary>
    public static bool SetFlag(string key, bool value)
    {
        // Only the store's own failure is swallowed; a game without a running world is a bug.
        IKeyValueStore store = Store;
        try
        {
            store.SetInt(key, value ? 1 : 0);
            return true;
        }
#pragma warning disable CA1031 // a flag that cannot be saved must not stop the game
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }
}
