namespace Vantrel.Core;

/// <summary>The error codes the mediation service reports.</summary>
public static class MediationErrorCodes
{
    /// <summary>No ad to serve.</summary>
    public const int NoFill = 204;

    /// <summary>The ad network could not be reached.</summary>
    public const int NetworkError = -1000;

    public const int NetworkTimeout = -1001;

    /// <summary>The device has no network.</summary>
    public const int NoNetwork = -1009;

    /// <summary>Every network of the waterfall failed.</summary>
    public const int AdLoadFailed = -5001;

    /// <summary>A show was asked for a unit with no ad ready.</summary>
    public const int AdNotReady = -24;

    /// <summary>A show was asked for while another full-screen ad is on screen.</summary>
    public const int FullscreenAdAlreadyShowing = -23;

    /// <summary>The ad could not be displayed.</summary>
    public const int DisplayFailed = -4205;

    public static bool IsNetworkError(int code) => code is NetworkError or NoNetwork;
}
