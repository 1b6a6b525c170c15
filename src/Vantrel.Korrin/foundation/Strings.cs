namespace Vantrel.Core;

/// <summary>Texts shown to players.</summary>
public static partial class Strings
{
    /// <summary>With the level number (id + 1).</summary>
    public const string LEVEL_TEXT_FORMAT = "Level {0}";

    public const string SAVE_HER_TEXT = "Save her";
    public const string SAVE_HIM_TEXT = "Save him";
    public const string COMMON_ERROR_MESSAGE = "Some errors happened. Please try again later!";
    public const string NETWORK_ERROR_MESSAGE = "Please check your internet connection to access this function!";
}
