namespace Vantrel.Ads;

/// <summary>When app-open ads are shown.</summary>
public enum AOAMode
{
    /// <summary>At a cold start, while the loading screen is up.</summary>
    CoolStarts = 0,

    /// <summary>On returning to the game from another app.</summary>
    AppSwitch = 1,

    Both = 2,
}
