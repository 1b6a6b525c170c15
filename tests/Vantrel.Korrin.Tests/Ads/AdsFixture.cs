using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;

namespace Vantrel.Korrin.Tests.Ads;

/// <summary>
/// A booted game with the ad services installed: loads answer after exactly 1 s, the random source is
/// fixed, analytics go to memory and calendar time is a clock the test moves.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public AdsFixture(AdSettings? settings = null, AOAMode mode = AOAMode.Both, double random = 0.5, bool boot = true)
    {
        Game = new TestGame();
        World.Services.Platform.WallClock = Clock;
        AnalyticsSinks.Current.Firebase = Firebase;
        AnalyticsSinks.Current.AppsFlyer = AppsFlyer;
        Ads = AdsBuilder.Install(World, settings ?? Quick, mode, new FixedRandom(random));
        if (boot)
        {
            Gm = Game.Boot();
        }
    }

    /// <summary>The default rates with every wait made exact.</summary>
    public static AdSettings Quick => new() { LoadDelayMinSeconds = 1, LoadDelayMaxSeconds = 1, SdkInitSeconds = 0.5 };

    public TestGame Game { get; }

    public World World => Game.World;

    public DeterministicHost Host => Game.Host;

    public TestWallClock Clock { get; } = new(Start);

    public MemoryAnalyticsSink Firebase { get; } = new();

    public MemoryAnalyticsSink AppsFlyer { get; } = new();

    public AdServices Ads { get; }

    public MaxAdManager Manager => Ads.Manager;

    public SimulatedMediationService Mediation => Ads.Mediation;

    public SimulatedAppOpenService AppOpen => Ads.AppOpen;

    public GameManager? Gm { get; }

    public double Now => World.Clock.RealTime;

    public AdSettings Settings
    {
        get => Mediation.Settings;
        set
        {
            Mediation.Settings = value;
            AppOpen.Settings = value;
        }
    }

    /// <summary>Runs until both full-screen units are loaded.</summary>
    public void RunUntilLoaded() =>
        Host.RunUntilOrFail(() => Manager.IsInterstitialAdAvailable() && Manager.IsRewardedVideoAvailable(), 600, "the first loads");

    public void Dispose()
    {
        Game.Dispose();
        AnalyticsSinks.Reset();
    }
}
