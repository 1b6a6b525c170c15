using System.Globalization;
using Vantrel.Core;
using Vantrel.Core.Simulated;

namespace Vantrel.Analytics;

/// <summary>
/// Pacing and reporting values that remote configuration may change, with their built-in defaults. The
/// values live in the back end's remote configuration client; a getter answers the default of the table
/// when the back end is not ready, has no value for the key yet, or holds text of the wrong kind.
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

    /// <summary>Registers the ten defaults, then fetches once they are stored.</summary>
    public static void InitDefaultConfigs()
    {
        SimulatedAnalyticsBackEnd? backEnd = FirebaseGateway.BackEnd;
        if (backEnd is null)
        {
            return;
        }

        var defaults = new List<KeyValuePair<string, object>>
        {
            new(AndroidRateLevelKey, AndroidRateLevelValue),
            new(IOSRateLevelKey, IOSRateLevelValue),
            new(MaxDaySendRevenueKey, MaxDaySendRevenueValue),
            new(MinValueRevenueKey, MinValueRevenueValue),
            new(IOSTimeStartIntersKey, IOSTimeStartIntersValue),
            new(IOSTimeStepIntersKey, IOSTimeStepIntersValue),
            new(AndroidTimeStartIntersKey, AndroidTimeStartIntersValue),
            new(AndroidTimeStepIntersKey, AndroidTimeStepIntersValue),
            new(AppOpenAdStartKey, AppOpenAdStartValue),
            new(LoadingTimeKey, LoadingTimeValue),
        };
        backEnd.SetDefaults(defaults, () => FetchDataAsync());
    }

    /// <summary>Starts a fetch; its completion runs <see cref="FetchComplete"/> on the main thread.</summary>
    public static Task FetchDataAsync()
    {
        var done = new TaskCompletionSource();
        SimulatedAnalyticsBackEnd? backEnd = FirebaseGateway.BackEnd;
        if (backEnd is null)
        {
            done.SetResult();
            return done.Task;
        }

        backEnd.Fetch(() =>
        {
            FetchComplete(backEnd);
            done.SetResult();
        });
        return done.Task;
    }

    private static void FetchComplete(SimulatedAnalyticsBackEnd backEnd)
    {
        switch (backEnd.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                backEnd.Activate();
                break;
            case RemoteFetchStatus.Failure:
                _ = backEnd.LastFailureReason;
                break;
            default:
                break;
        }
    }

    /// <summary>Level after whose win the rating popup is offered.</summary>
    public static int GetAndroidRateLevel() => Int(AndroidRateLevelKey, AndroidRateLevelValue);

    public static int GetIosRateLevel() => Int(IOSRateLevelKey, IOSRateLevelValue);

    /// <summary>Length in days of the threshold revenue window.</summary>
    public static int GetMaxDaySendRevenue() => Int(MaxDaySendRevenueKey, MaxDaySendRevenueValue);

    /// <summary>Revenue sum that triggers the threshold revenue event.</summary>
    public static double GetMinValueRevenue() =>
        double.TryParse(Text(MinValueRevenueKey), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : MinValueRevenueValue;

    public static int GetiOSTimeStartInters() => Int(IOSTimeStartIntersKey, IOSTimeStartIntersValue);

    public static int GetiOSTimeStepInters() => Int(IOSTimeStepIntersKey, IOSTimeStepIntersValue);

    /// <summary>Seconds of running time before the first interstitial may show.</summary>
    public static int GetAndroidTimeStartInters() => Int(AndroidTimeStartIntersKey, AndroidTimeStartIntersValue);

    /// <summary>Minimum seconds between two interstitials.</summary>
    public static int GetAndroidTimeStepInters() => Int(AndroidTimeStepIntersKey, AndroidTimeStepIntersValue);

    public static int GetAppOpenAdStart() => Int(AppOpenAdStartKey, AppOpenAdStartValue);

    public static float GetLoadingTime() =>
        double.TryParse(Text(LoadingTimeKey), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? (float)v : LoadingTimeValue;

    private static string? Text(string key) => FirebaseGateway.BackEnd?.GetValue(key);

    // Parsed as a 64-bit integer; the low 32 bits are kept.
    private static int Int(string key, int fallback) =>
        long.TryParse(Text(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? unchecked((int)v) : fallback;
}
