/*
 * Drives the ad revenue reporting against a test game with a settable wall clock and reads back
 * what reaches an in-memory sink. An impression passed to SendEvent goes out at once as a realtime
 * event and is also added to a sum kept per format in the game's store; the sum goes out as one
 * event when it reaches a minimum or when a window of days has elapsed, and then starts again from
 * zero. The sinks are static state, so the constructor plugs them in and Dispose resets them. The
 * last test swaps the memory sink for files and checks the written JSON.
 */
using System.Globalization;
using System.Text.Json;
using Vantrel.Analytics;

namespace Vantrel.Korrin.Tests.Ads;

public sealed class RevenueReportingTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly TestWallClock _clock = new(new DateTime(2026, 3, 10, 15, 30, 0, DateTimeKind.Local));
    private readonly MemoryAnalyticsSink _firebase = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own game, clock and
    /// empty sink. The clock must be in place before the first impression, because the day window
    /// is measured against it.
    /// </summary>
    public RevenueReportingTests()
    {
        _game.World.Services.Platform.WallClock = _clock;
        AnalyticsSinks.Current.Firebase = _firebase;
    }

    /// <summary>
    /// The sinks are static and would outlive this instance, so they are reset here; otherwise a
    /// later test would log into this test's sink.
    /// </summary>
    public void Dispose()
    {
        AnalyticsSinks.Reset();
        _game.Dispose();
    }

    /// <summary>
    /// The format text is separate from the AdFormat passed to SendEvent, so a test can let the two
    /// differ. Placement stays null to show that a missing value keeps its place among the
    /// parameters.
    /// </summary>
    private static ImpressionData Impression(double revenue, string format = "interstitial") => new()
    {
        CountryCode = "US",
        NetworkName = "Test Network",
        AdUnitIdentifier = "00000000000000a1",
        Placement = null,
        Revenue = revenue,
        AdFormat = format,
    };

    /// <summary>
    /// Looked up again at each use, so it shows the summed events sent up to that moment.
    /// </summary>
    private List<AnalyticsEvent> Threshold => _firebase.Named(AnalyticsRevenueAds.EVENT_THRESHOLD);

    [Fact]
    public void ThreeSmallImpressionsOnOneDaySendThreeRealtimeEventsAndOneSummedOne()
    {
        // 0.4 + 0.4 = 0.8 stays under the minimum of 1.0, so nothing summed goes out yet; the
        // third impression brings the sum to about 1.1 and releases it.
        AnalyticsRevenueAds.SendEvent(Impression(0.4), AdFormat.interstitial);
        AnalyticsRevenueAds.SendEvent(Impression(0.4), AdFormat.interstitial);
        Assert.Empty(Threshold);
        AnalyticsRevenueAds.SendEvent(Impression(0.3), AdFormat.interstitial);

        Assert.Equal(3, _firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME).Count);
        AnalyticsEvent summed = Assert.Single(Threshold);

        // The sum passes through the stored 32-bit float after each impression.
        double expected = (double)(float)((double)(float)0.4 + 0.4) + 0.3;
        // The comparison is exact. The last 0.3 is added in double precision and sent before any
        // rounding to float, which is why the expected value has no outer cast to float.
        Assert.Equal(expected, (double)summed.Get("value")!);
        Assert.Equal(0.0, AnalyticsRevenueAds.GetRevenueCache(AdFormat.interstitial));
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format"],
            summed.Parameters.Select(p => p.Name));
        Assert.Equal("applovin", summed.Get("ad_platform"));
        Assert.Equal("USD", summed.Get("currency"));
    }

    [Fact]
    public void AnImpressionThatReachesTheMinimumAloneSendsAtOnceWithTheEarlierSum()
    {
        AnalyticsRevenueAds.SendEvent(Impression(0.25), AdFormat.interstitial);
        // 1.5 passes the minimum without help, yet the event still carries the waiting 0.25: 0.25
        // + 1.5 = 1.75.
        AnalyticsRevenueAds.SendEvent(Impression(1.5), AdFormat.interstitial);

        Assert.Equal((double)(float)0.25 + 1.5, (double)Assert.Single(Threshold).Get("value")!);
    }

    [Fact]
    public void WithAWindowOfZeroDaysEveryImpressionSendsTheSummedEvent()
    {
        for (int i = 0; i < 3; i++)
        {
            // 0.01 is far below the minimum, so only the elapsed window can send it. The value
            // stays 0.01 rather than growing to 0.02 and 0.03, because each send clears the sum.
            AnalyticsRevenueAds.SendEventThreshold(Impression(0.01), AdFormat.interstitial, maxDays: 0, minimum: 1.0);
        }

        Assert.Equal(3, Threshold.Count);
        Assert.All(Threshold, e => Assert.Equal(0.01, (double)e.Get("value")!));
    }

    [Fact]
    public void AnUnreadableStoredTimeCountsAsAnElapsedWindowAndIsReplaced()
    {
        // The text parses as no date. With only 0.05 in the sum, the event below can come only
        // from the window being taken as elapsed.
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.interstitial, "le 10 mars, vers midi");
        AnalyticsRevenueAds.SendEvent(Impression(0.05), AdFormat.interstitial);

        Assert.Equal(0.05, (double)Assert.Single(Threshold).Get("value")!);
        Assert.Equal("2026-03-10 15:30:00", AnalyticsRevenueAds.GetTimeLogin(AdFormat.interstitial));

        // The fresh time holds the window shut again.
        AnalyticsRevenueAds.SendEvent(Impression(0.05), AdFormat.interstitial);
        Assert.Single(Threshold);
    }

    [Fact]
    public void TheTwoFormatsKeepTheirOwnSumsAndTimes()
    {
        // The impression says "video_reward" while the enum member is video_rewarded: the event
        // carries the impression's text, and the store keys end in the enum name.
        AnalyticsRevenueAds.SendEvent(Impression(0.3, "video_reward"), AdFormat.video_rewarded);
        // Set after the impression, to a time other than the clock's, so that a later write from
        // the interstitial side would show up here.
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.video_rewarded, "2026-03-10 08:00:00");
        AnalyticsRevenueAds.SendEvent(Impression(0.9), AdFormat.interstitial);
        // 0.9 + 0.2 passes 1.0 and sends the interstitial sum, which empties that format only; the
        // 0.3 of the rewarded video stays stored.
        AnalyticsRevenueAds.SendEvent(Impression(0.2), AdFormat.interstitial);

        Assert.Equal("video_reward", _firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME)[0].Get("ad_format"));
        Assert.Equal((float)0.3, _game.Store.GetFloat("revenueAdvideo_rewarded"));
        Assert.Equal("2026-03-10 08:00:00", _game.Store.GetString("time_login_check_revvideo_rewarded"));
        Assert.Equal(0f, _game.Store.GetFloat("revenueAdinterstitial"));
        Assert.Equal("2026-03-10 15:30:00", _game.Store.GetString("time_login_check_revinterstitial"));
        Assert.Equal("interstitial", Assert.Single(Threshold).Get("ad_format"));
    }

    [Fact]
    public void TheFirstImpressionOfALaterDaySendsWhateverTheSum()
    {
        // Just two minutes lie between the stored time and the clock, but midnight falls between
        // them. The window counts calendar days, not spans of 24 hours.
        AnalyticsRevenueAds.SetTimeLogin(AdFormat.interstitial, "2026-03-09 23:59:00");
        _clock.LocalNow = new DateTime(2026, 3, 10, 0, 1, 0, DateTimeKind.Local);
        AnalyticsRevenueAds.SendEvent(Impression(0.001), AdFormat.interstitial);

        Assert.Single(Threshold);
    }

    /// <summary>
    /// The window ends at the stored day's midnight plus maxDays, compared with the clock at 15:30
    /// on 10 March. Stored on the 8th with two days, it ended at midnight on the 10th and has
    /// elapsed; stored on the 9th, it runs to the 11th and has not. A missing or empty time does
    /// not count as elapsed, while an unreadable one does.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData("", 1, false)]
    [InlineData("not a date", 1, true)]
    [InlineData("2026-03-10 15:00:00", 0, true)]
    [InlineData("2026-03-10 15:00:00", 1, false)]
    [InlineData("2026-03-09 23:59:59", 1, true)]
    [InlineData("2026-03-08 00:00:00", 2, true)]
    [InlineData("2026-03-09 00:00:00", 2, false)]
    public void TheDayWindowCountsFromTheMidnightOfTheStoredDay(string? stored, int maxDays, bool elapsed) =>
        Assert.Equal(elapsed, AnalyticsRevenueAds.CheckConditionDay(stored, maxDays));

    [Fact]
    public void ATimeStoredInTheDeviceCultureFormIsStillRead()
    {
        // An unreadable time would count as elapsed, so the false below proves that the culture's
        // own form was parsed.
        string cultural = new DateTime(2026, 3, 10, 9, 0, 0).ToString(CultureInfo.CurrentCulture);
        Assert.False(AnalyticsRevenueAds.CheckConditionDay(cultural, 1));
    }

    [Fact]
    public void TheFileSinkWritesOneJsonLinePerEventWithTheParametersInOrder()
    {
        using var folder = new TempFolder(create: false);
        try
        {
            AnalyticsSinks.UseFiles(folder, _game.Log);
            // Thirty frames bring the game time to the 0.5 seconds expected in both files.
            _game.Host.RunFrames(30);
            AnalyticsRevenueAds.SendEventRealtime(Impression(0.125), AdFormat.interstitial);
            AnalyticsSinks.Log(AnalyticsSinks.AppsFlyer, "af_inters_displayed", new AnalyticsParameter("level_id", "3"));
            // The file sinks are taken out of use before their files are read back.
            AnalyticsSinks.Reset();

            string[] lines = File.ReadAllLines(Path.Join(folder, "analytics", AnalyticsSinks.FirebaseFileName));
            using JsonDocument doc = JsonDocument.Parse(Assert.Single(lines));
            Assert.Equal(AnalyticsRevenueAds.EVENT_REALTIME, doc.RootElement.GetProperty("name").GetString());
            JsonElement parameters = doc.RootElement.GetProperty("params");
            Assert.Equal(
                ["ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format"],
                parameters.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0.125, parameters.GetProperty("value").GetDouble());
            // A null parameter is written as a JSON null and not left out.
            Assert.Equal(JsonValueKind.Null, parameters.GetProperty("placement").ValueKind);
            Assert.Equal(0.5, doc.RootElement.GetProperty("time").GetDouble(), 3);

            string af = Assert.Single(File.ReadAllLines(Path.Join(folder, "analytics", AnalyticsSinks.AppsFlyerFileName)));
            Assert.Equal("""{"name":"af_inters_displayed","params":{"level_id":"3"},"time":0.5}""", af);
        }
        finally
        {
            // Runs again after a success, so Reset has to bear repeated calls. After a failed
            // assertion it is what detaches the sinks before the temporary folder is disposed.
            AnalyticsSinks.Reset();
        }
    }
}
