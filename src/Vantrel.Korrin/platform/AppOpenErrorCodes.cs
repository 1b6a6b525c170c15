namespace Vantrel.Core;

/// <summary>The error codes of the app-open service.</summary>
public static class AppOpenErrorCodes
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    /// <summary>The ad could not be presented.</summary>
    public const int PresentFailed = 4;
}
