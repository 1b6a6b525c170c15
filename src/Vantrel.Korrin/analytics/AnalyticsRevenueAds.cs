using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine.Storage;
using Vantrel.Korrin;

namespace Vantrel.Analytics;

/// <summary>
/// Reports every paid impression twice: at once with its own revenue, and summed per format once the sum
/// reaches the remote minimum or the remote day window has passed since the last summed report. The sums
/// and the time of the last summed report survive restarts in the key-value store.
/// </summary>
public static class AnalyticsRevenueAds
{
    public const string EVENT_REALTIME = "ad_impression_mediation";
    public const string EVENT_THRESHOLD = "ad_impression_threshold";
    public const string REVENUE_KEY_PREFIX = "revenueAd";
    public const string TIME_KEY_PREFIX = "time_login_check_rev";

    // Stored with the invariant culture: a text in the device culture's form stops parsing when the
    // player changes language, and every such change would send a premature summed report.
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The attribution service's device id; set only by <see cref="Init"/>.</summary>
    public static string? AppsflyerID => GameHost.Service<DeviceIds>().AppsflyerID;

    /// <summary>The analytics back end's app instance id; set only by <see cref="Init"/>.</summary>
    public static string? FirebaseID => GameHost.Service<DeviceIds>().FirebaseID;

    /// <summary>The one entry point, for each paid impression.</summary>
    public static void SendEvent(ImpressionData data, AdFormat type)
    {
        SendEventRealtime(data, type);
        SendEventThreshold(data, type);
    }

    public static void SendEventRealtime(ImpressionData data, AdFormat type)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log(EVENT_REALTIME, data, data.Revenue);
    }

    public static void SendEventThreshold(ImpressionData data, AdFormat type) =>
        SendEventThreshold(data, type, RemoteConfigsManager.GetMaxDaySendRevenue(), RemoteConfigsManager.GetMinValueRevenue());

    /// <summary>The threshold rule with the window and minimum given rather than read from remote values.</summary>
    internal static void SendEventThreshold(ImpressionData data, AdFormat type, int maxDays, double minimum)
    {
        ArgumentNullException.ThrowIfNull(data);
        double cache = GetRevenueCache(type);
        double sum = cache + data.Revenue;
        string timeText = GetTimeLogin(type);
        bool dayElapsed = CheckConditionDay(timeText, maxDays);
        if (!dayElapsed && sum < minimum)
        {
            SetRevenueCache(type, sum);
            return;
        }

        Log(EVENT_THRESHOLD, data, sum);
        SetRevenueCache(type, 0);
        SetTimeLogin(type, FormatTime(LocalNow));
    }

    /// <summary>The stored revenue sum of the format: kept as a 32-bit float, read back widened.</summary>
    public static double GetRevenueCache(AdFormat type) => Store.GetFloat(REVENUE_KEY_PREFIX + Name(type), 0f);

    public static void SetRevenueCache(AdFormat type, double rev) => Store.SetFloat(REVENUE_KEY_PREFIX + Name(type), (float)rev);

    /// <summary>The stored time text of the format; the current local time when none is stored.</summary>
    public static string GetTimeLogin(AdFormat type)
    {
        string key = TIME_KEY_PREFIX + Name(type);
        return Store.HasKey(key) ? Store.GetString(key) : FormatTime(LocalNow);
    }

    public static void SetTimeLogin(AdFormat type, string time) => Store.SetString(TIME_KEY_PREFIX + Name(type), time);

    /// <summary>
    /// Whether at least <paramref name="maxDays"/> days have passed since the midnight that began the day
    /// of <paramref name="stringTimeCheck"/>. Empty gives false; a text that cannot be read gives true.
    /// </summary>
    public static bool CheckConditionDay(string? stringTimeCheck, int maxDays)
    {
        if (string.IsNullOrEmpty(stringTimeCheck))
        {
            return false;
        }

        if (!TryParseTime(stringTimeCheck, out DateTime time))
        {
            return true;
        }

        DateTime midnight = time.Date;
        double days = (LocalNow - midnight).TotalDays;
        return days >= maxDays;
    }

    /// <summary>Fills in the two device ids; nothing in the game calls it.</summary>
    public static void Init()
    {
        DeviceIds ids = GameHost.Service<DeviceIds>();
        ids.AppsflyerID = "af-" + DeviceId();
        GetAnalyticsInstanceId().ContinueWith(
            t => ids.FirebaseID = t.Result,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
    }

    /// <summary>The analytics back end's app instance id, derived from the device id.</summary>
    public static Task<string> GetAnalyticsInstanceId() => Task.FromResult(DeviceId().ToLowerInvariant());

    internal static string FormatTime(DateTime local) => local.ToString(TimeFormat, CultureInfo.InvariantCulture);

    // Texts of the older culture-dependent form are still read, in the culture of the device.
    private static bool TryParseTime(string text, out DateTime time) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time);

    private static void Log(string name, ImpressionData data, double value) =>
        AnalyticsSinks.Log(
            AnalyticsSinks.Firebase,
            name,
            new AnalyticsParameter("ad_platform", "applovin"),
            new AnalyticsParameter("ad_source", data.NetworkName),
            new AnalyticsParameter("ad_unit_name", data.AdUnitIdentifier),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", value),
            new AnalyticsParameter("placement", data.Placement),
            new AnalyticsParameter("country_code", data.CountryCode),
            new AnalyticsParameter("ad_format", data.AdFormat));

    private static string Name(AdFormat type) => type == AdFormat.interstitial ? "interstitial" : "video_rewarded";

    private static IKeyValueStore Store => GameHost.World.Store;

    private static DateTime LocalNow => GameHost.World.Services.Platform.WallClock.LocalNow;

    private static string DeviceId() => GameHost.WorldOrNull?.Services.Platform.DeviceUniqueIdentifier ?? "";

    /// <summary>The two ids of one world.</summary>
    private sealed class DeviceIds
    {
        public string? AppsflyerID;
        public string? FirebaseID;
    }
}
