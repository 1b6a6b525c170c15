namespace Vantrel.Analytics;

/// <summary>
/// Pacing and reporting values that remote configuration may change, with their built-in defaults.
/// Until the remote client exists every getter answers the default.
/// </summary>
public static class RemoteConfigsManager
{
    public const string AndroidRateLevelKey = "vortle_android_rate_lv";
    public const string IOSRateLevelKey = "vortle_ios_rate_lv";
    public const string MaxDaySendRevenueKey = "config_max_day_send_revenue";
    public const string MinValueRevenueKey = "min_value_revenue";
    public const string IOSTimeStartIntersKey = "vortle_ios_time_start_inters";
    public const string IOSTimeStepIntersKey = "vortle_ios_time_step_inters";
    public const string AndroidTimeStartIntersKey = "vortle_and_time_start_inters";
    public const string AndroidTimeStepIntersKey = "vortle_and_time_step_inters";
    public const string AppOpenAdStartKey = "app_open_ad_start";
    public const string LoadingTimeKey = "loading_time";

    private const int AndroidRateLevelValue = 1;
    private const int IOSRateLevelValue = 5;
    private const int MaxDaySendRevenueValue = 1;
    private const double MinValueRevenueValue = 1.0;
    private const int IOSTimeStartIntersValue = 40;
    private const int IOSTimeStepIntersValue = 40;
    private const int AndroidTimeStartIntersValue = 25;
    private const int AndroidTimeStepIntersValue = 25;

    /// <summary>App-open count from which app-open ads may show; also the fallback before the back end is ready.</summary>
    public const int AppOpenAdStartValue = 1;

    /// <summary>Seconds the loading screen runs; also the fallback before the back end is ready.</summary>
    public const float LoadingTimeValue = 1.8f;

    /// <summary>Level after whose win the rating popup is offered.</summary>
    public static int GetAndroidRateLevel() => AndroidRateLevelValue;

    public static int GetIosRateLevel() => IOSRateLevelValue;

    /// <summary>Length in days of the threshold revenue window.</summary>
    public static int GetMaxDaySendRevenue() => MaxDaySendRevenueValue;

    /// <summary>Revenue sum that triggers the threshold revenue event.</summary>
    public static double GetMinValueRevenue() => MinValueRevenueValue;

    public static int GetiOSTimeStartInters() => IOSTimeStartIntersValue;

    public static int GetiOSTimeStepInters() => IOSTimeStepIntersValue;

    /// <summary>Seconds of running time before the first interstitial may show.</summary>
    public static int GetAndroidTimeStartInters() => AndroidTimeStartIntersValue;

    /// <summary>Minimum seconds between two interstitials.</summary>
    public static int GetAndroidTimeStepInters() => AndroidTimeStepIntersValue;

    public static int GetAppOpenAdStart() => AppOpenAdStartValue;

    public static float GetLoadingTime() => LoadingTimeValue;
}
