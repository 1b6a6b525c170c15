/*
 * Turns each milestone call into one AppsFlyer event through a single private sender, which looks
 * up the level at that moment. MaxAdManager calls the loaded pair from its load callbacks and the
 * displayed pair from its revenue callbacks, so a display counts when it is paid.
 */
using System.Globalization;
using Vantrel.Analytics;
using Vantrel.Korrin;

namespace Vantrel.Ads;

/// <summary>
/// The four ad funnel milestones the mediated ad manager reports, each with the current level id, to
/// the attribution back end.
/// </summary>
internal static class AdFunnel
{
    public const string AF_EVENT_INTERS_AD_DISPLAYED = "af_inters_displayed";
    public const string AF_EVENT_INTERS_MAX_LOADED = "af_inters_successfullyloaded";
    public const string AF_EVENT_REWARDED_AD_DISPLAYED = "af_rewarded_displayed";
    public const string AF_EVENT_REWARDED_MAX_LOADED = "af_rewarded_successfullyloaded";
    public const string AF_PARAM_LEVEL_ID = "level_id";

    public static void IntersLoaded() => Send(AF_EVENT_INTERS_MAX_LOADED);

    public static void IntersDisplayed() => Send(AF_EVENT_INTERS_AD_DISPLAYED);

    public static void RewardedLoaded() => Send(AF_EVENT_REWARDED_MAX_LOADED);

    public static void RewardedDisplayed() => Send(AF_EVENT_REWARDED_AD_DISPLAYED);

    private static void Send(string name)
    {
        // With no game manager the level id is 0 and the event still goes out.
        int levelId = GameManager.InstanceOrNull?.GetCurrentLevelId() ?? 0;
        AnalyticsSinks.Log(AnalyticsSinks.AppsFlyer, name, new AnalyticsParameter(AF_PARAM_LEVEL_ID, levelId.ToString(CultureInfo.InvariantCulture)));
    }
}
