using System.Globalization;
using System.Text.Json;
using Vantrel.Analytics;

namespace Vantrel.Korrin.Tests.Ads;

public sealed class RevenueReportingTests : IDisposable
{
    private readonly TestGame game = new();
    private readonly TestWallClock clock = new(new DateTime(2026, 3, 10, 15, 30, 0, DateTimeKind.Local));
    private readonly MemoryAnalyticsSink firebase = new();

    public RevenueReportingTests()
    {
        game.World.Services.Platform.WallClock = clock;
        AnalyticsSinks.Current.Firebase = firebase;
    }

    public void Dispose()
    {
        AnalyticsSinks.Reset();
        game.Dispose();
    }

    private static ImpressionData Impression(double revenue, string format = "interstitial") => new()
    {
        CountryCode = "US",
        NetworkName = "Test Network",
        AdUnitIdentifier = "00000000000000a1",
        Placement = null,
        Revenue = revenue,
        AdFormat = format,
    };

    private List<AnalyticsEvent> Threshold => firebase.Named(AnalyticsRevenueAds.EVENT_THRESHOLD);

    [Fact]
    public void Three_small_impressions_on_one_day_send_three_realtime_events_and_one_summed_one()
    {
        AnalyticsRevenueAds.SendEvent(Impression(0.4), AdFormat.interstitial);
        AnalyticsRevenueAds.SendEvent(Impression(0.4), AdFormat.interstitial);
        Assert.Empty(Threshold);
        AnalyticsRevenueAds.SendEvent(Impression(0.3), AdFormat.interstitial);

        Assert.Equal(3, firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME).Count);
        AnalyticsEvent summed = Assert.Single(Threshold);

        // The sum passes through the stored 32-bit float after each impression.
        double expected = (double)(float)((double)(float)0.4 + 0.4) + 0.3;
        Assert.Equal(expected, (double)summed.Get("value")!);
        Assert.Equal(0.0, AnalyticsRevenueAds.GetRevenueCache(AdFormat.interstitial));
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format"],
            summed.Parameters.Select(p => p.Name));
        Assert.Equal("applovin", summed.Get("ad_platform"));
        Assert.Equal("USD", summed.Get("currency"));
    }

    [Fact]
    public void An_impression_that_reaches_the_minimum_alone_sends_at_once_with_the_earlier_sum()
    {
        AnalyticsRevenueAds.SendEvent(Impression(0.25), AdFormat.interstitial);
        AnalyticsRevenueAds.SendEvent(Impression(1.5), AdFormat.interstitial);

        Assert.Equal((double)(float)0.25 + 1.5, (double)Assert.Single(Threshold).Get("value")!);
    }

    [Fact]
    public void With_a_window_of_zero_days_every_impression_sends_the_summed_event()
    {
        for (int i = 0; i < 3; i++)
        {
            AnalyticsRevenueAds.SendEventThreshold(Impression(0.01), AdFormat.interstitial, maxDays: 0, minimum: 1.0);
        }

        Assert.Equal(3, Threshold.Count);
        Assert.All(Threshold, e => Assert.Equal(0.01, (double)e.Get("value")!));
    }

    [Fact]
    public void An_unreadable_stored_time_counts_as_an_elapsed_window_and_is_replaced()
    {
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.interstitial, "le 10 mars, vers midi");
        AnalyticsRevenueAds.SendEvent(Impression(0.05), AdFormat.interstitial);

        Assert.Equal(0.05, (double)Assert.Single(Threshold).Get("value")!);
        Assert.Equal("2026-03-10 15:30:00", AnalyticsRevenueAds.GetTimeLogin(AdFormat.interstitial));

        // The fresh time holds the window shut again.
        AnalyticsRevenueAds.SendEvent(Impression(0.05), AdFormat.interstitial);
        Assert.Single(Threshold);
    }

    [Fact]
    public void The_two_formats_keep_their_own_sums_and_times()
    {
        AnalyticsRevenueAds.SendEvent(Impression(0.3, "video_reward"), AdFormat.video_rewarded);
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.video_rewarded, "2026-03-10 08:00:00");
        AnalyticsRevenueAds.SendEvent(Impression(0.9), AdFormat.interstitial);
        AnalyticsRevenueAds.SendEvent(Impression(0.2), AdFormat.interstitial);

        Assert.Equal("video_reward", firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME)[0].Get("ad_format"));
        Assert.Equal((float)0.3, game.Store.GetFloat("revenueAdvideo_rewarded"));
        Assert.Equal("2026-03-10 08:00:00", game.Store.GetString("time_login_check_revvideo_rewarded"));
        Assert.Equal(0f, game.Store.GetFloat("revenueAdinterstitial"));
        Assert.Equal("2026-03-10 15:30:00", game.Store.GetString("time_login_check_revinterstitial"));
        Assert.Equal("interstitial", Assert.Single(Threshold).Get("ad_format"));
    }

    [Fact]
    public void The_first_impression_of_a_later_day_sends_whatever_the_sum()
    {
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.interstitial, "2026-03-09 23:59:00");
        clock.LocalNow = new DateTime(2026, 3, 10, 0, 1, 0, DateTimeKind.Local);
        AnalyticsRevenueAds.SendEvent(Impression(0.001), AdFormat.interstitial);

        Assert.Single(Threshold);
    }

    [Theory]
    [InlineData(null, 1, false)]
    [InlineData("", 1, false)]
    [InlineData("not a date", 1, true)]
    [InlineData("2026-03-10 15:00:00", 0, true)]
    [InlineData("2026-03-10 15:00:00", 1, false)]
    [InlineData("2026-03-09 23:59:59", 1, true)]
    [InlineData("2026-03-08 00:00:00", 2, true)]
    [InlineData("2026-03-09 00:00:00", 2, false)]
    public void The_day_window_counts_from_the_midnight_of_the_stored_day(string? stored, int maxDays, bool elapsed) =>
        Assert.Equal(elapsed, AnalyticsRevenueAds.CheckConditionDay(stored, maxDays));

    [Fact]
    public void A_time_stored_in_the_device_culture_form_is_still_read()
    {
        string cultural = new DateTime(2026, 3, 10, 9, 0, 0).ToString(CultureInfo.CurrentCulture);
        Assert.False(AnalyticsRevenueAds.CheckConditionDay(cultural, 1));
    }

    [Fact]
    public void The_file_sink_writes_one_json_line_per_event_with_the_parameters_in_order()
    {
        using var folder = new TempFolder(create: false);
        try
        {
            AnalyticsSinks.UseFiles(folder, game.Log);
            game.Host.RunFrames(30);
            AnalyticsRevenueAds.SendEventRealtime(Impression(0.125), AdFormat.interstitial);
            AnalyticsSinks.Log(AnalyticsSinks.AppsFlyer, "af_inters_displayed", new AnalyticsParameter("level_id", "3"));
            AnalyticsSinks.Reset();

            string[] lines = File.ReadAllLines(Path.Join(folder, "analytics", AnalyticsSinks.FirebaseFileName));
            using JsonDocument doc = JsonDocument.Parse(Assert.Single(lines));
            Assert.Equal(AnalyticsRevenueAds.EVENT_REALTIME, doc.RootElement.GetProperty("name").GetString());
            JsonElement parameters = doc.RootElement.GetProperty("params");
            Assert.Equal(
                ["ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format"],
                parameters.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0.125, parameters.GetProperty("value").GetDouble());
            Assert.Equal(JsonValueKind.Null, parameters.GetProperty("placement").ValueKind);
            Assert.Equal(0.5, doc.RootElement.GetProperty("time").GetDouble(), 3);

            string af = Assert.Single(File.ReadAllLines(Path.Join(folder, "analytics", AnalyticsSinks.AppsFlyerFileName)));
            Assert.Equal("""{"name":"af_inters_displayed","params":{"level_id":"3"},"time":0.5}""", af);
        }
        finally
        {
            AnalyticsSinks.Reset();
        }
    }
}
