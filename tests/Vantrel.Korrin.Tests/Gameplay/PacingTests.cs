using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>When an interstitial may show at a break (start 25 s, step 25 s by default), and what is reported.</summary>
public sealed class PacingTests : IDisposable
{
    // Quarter-second frames land exactly on whole seconds.
    private readonly GameplayWorld _w = new(frameDelta: 0.25f);

    public void Dispose() => _w.Dispose();

    private void RunTo(float seconds) => _w.RunUntil(() => _w.Time >= seconds, $"game time {seconds}");

    private string[] Reports() => [.. _w.AppsFlyer.Events.Select(e => e.Name)];

    [Theory]
    [InlineData(-1, 10, false, -1)] // before the start time
    [InlineData(-1, 25, true, 25)] // the first break at the start time restarts the clock
    [InlineData(25, 49, false, 25)] // 24 s later
    [InlineData(25, 50, true, 25)] // a full step later; the rule itself does not move the clock
    [InlineData(100, 124, false, 100)] // a rewarded video paid out at 100
    [InlineData(100, 125, true, 100)]
    [InlineData(17, 27, false, 17)] // a video paid out before the start time still earns its full step
    [InlineData(17, 41, false, 17)]
    [InlineData(17, 42, true, 17)]
    [InlineData(0, 25, true, 0)] // a clock set at 0 has been set
    public void TheRuleGrantsAfterTheStartAndThenAFullStep(double last, float now, bool granted, double lastAfter)
    {
        RunTo(now);
        _w.Manager.lastTimeShowInters = last;
        Assert.Equal(granted, _w.Gameplay.ShouldShowIntersAd(Navigation.NoWhere));
        Assert.Equal(lastAfter, _w.Manager.lastTimeShowInters);
    }

    [Fact]
    public void AGrantWithoutALoadedAdStillSetsTheClockAndIsReported()
    {
        RunTo(30);
        Assert.False(_w.Gameplay.IsIntersAdsEligible(Navigation.NoWhere));
        Assert.Equal(30, _w.Manager.lastTimeShowInters);
        Assert.Equal(["af_inters_logicgame", "af_inters_good_network"], Reports());

        // The next break needs a full step from 30; with an ad loaded and a bad network it is granted.
        _w.Ads.InterstitialReady = true;
        _w.Manager.NetStatus = NetworkStatus.Bad;
        RunTo(54);
        Assert.False(_w.Gameplay.IsIntersAdsEligible(Navigation.NoWhere));
        RunTo(55);
        Assert.True(_w.Gameplay.IsIntersAdsEligible(Navigation.NoWhere));
        Assert.Equal(["af_inters_logicgame", "af_inters_good_network", "af_inters_logicgame"], Reports());
        Assert.Equal("af_inters_logicgame level_id=1", GameplayWorld.Show(_w.AppsFlyer.Events[^1]));
    }

    [Theory]
    [InlineData(Navigation.RestartLevel, false)]
    [InlineData(Navigation.ContinueStage, false)]
    [InlineData(Navigation.NextLevel, false)]
    [InlineData(Navigation.NoWhere, true)]
    public void OnlyNoWhereIsGrantedAndTheTestAppNever(Navigation navigation, bool testApp)
    {
        RunTo(40);
        _w.Ads.InterstitialReady = true;
        _w.Manager.IsTestApp = testApp;
        Assert.False(_w.Gameplay.IsIntersAdsEligible(navigation));
        Assert.Empty(_w.AppsFlyer.Events);
        Assert.Equal(-1, _w.Manager.lastTimeShowInters);
    }
}
