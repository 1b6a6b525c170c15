/*
 * Checks how remote values reach the getters of RemoteConfigsManager, from fetch to activation,
 * and what they answer when a fetch fails. Boot writes the values file if there is one, installs
 * the simulated back end and only then starts the game. The fetch takes half a second of game
 * time, so each test runs the host past that point before it looks at the outcome. One test boots
 * the game without a back end.
 */
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;

namespace Vantrel.Korrin.Tests.Analytics;

/// <summary>The game booted with the simulated back end reading a remote values file.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// The random part of the name keeps test instances from sharing a values file.
    /// </summary>
    private readonly string _file = Path.Join(Path.GetTempPath(), "korrin-remote-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        _game.Dispose();
        // File.Delete accepts a file that does not exist, so tests that never wrote one need no
        // check.
        File.Delete(_file);
    }

    /// <summary>
    /// Text writes a file; null text with a reachable service leaves a path to no file, meaning
    /// nothing is published; an unreachable service gets no path at all and its fetch fails. The
    /// two frames run here are too few for the fetch to finish.
    /// </summary>
    private GameManager Boot(string? fileText, bool reachable = true)
    {
        if (fileText is not null)
        {
            File.WriteAllText(_file, fileText);
        }

        SimulatedAnalyticsBackEnd.Install(_game.World, reachable ? _file : null);
        GameManager gm = _game.Boot();
        _game.Host.RunFrames(2);
        return gm;
    }

    [Fact]
    public void WithTheServiceUnreachableEveryGetterAnswersItsDefault()
    {
        GameManager gm = Boot(fileText: null, reachable: false);
        _game.Host.RunSeconds(1f);
        // A failed fetch does not hold back readiness: the back end itself is there, only its
        // values are not.
        Assert.True(gm.FirebaseAppIsReady);
        Assert.Equal(
            (1, 5, 1, 1.0, 40, 40, 25, 25, 1, 1.8f),
            (RemoteConfigsManager.GetAndroidRateLevel(), RemoteConfigsManager.GetIosRateLevel(), RemoteConfigsManager.GetMaxDaySendRevenue(),
             RemoteConfigsManager.GetMinValueRevenue(), RemoteConfigsManager.GetiOSTimeStartInters(), RemoteConfigsManager.GetiOSTimeStepInters(),
             RemoteConfigsManager.GetAndroidTimeStartInters(), RemoteConfigsManager.GetAndroidTimeStepInters(), RemoteConfigsManager.GetAppOpenAdStart(),
             RemoteConfigsManager.GetLoadingTime()));
        Assert.True(_game.EngineLogMentions("remote configuration: fetch failed"));
        Assert.Equal("00000000000000000000000000000000".Length, _game.World.GetService<SimulatedAnalyticsBackEnd>()!.UserId!.Length);
    }

    [Fact]
    public void FetchedValuesCountOnlyAfterTheActivationThatFollowsTheFetch()
    {
        // Covers an integer, a fraction, a number too large for 32 bits and a number given as a
        // string, which is still read as 0.25.
        Boot("""{ "vortle_and_time_step_inters": 60, "loading_time": 2.5, "config_max_day_send_revenue": 4294967299, "min_value_revenue": "0.25" }""");
        Assert.Equal(25, RemoteConfigsManager.GetAndroidTimeStepInters()); // the fetch takes half a second
        _game.Host.RunSeconds(0.7f);
        Assert.Equal(60, RemoteConfigsManager.GetAndroidTimeStepInters());
        Assert.Equal(2.5f, RemoteConfigsManager.GetLoadingTime());
        Assert.Equal(3, RemoteConfigsManager.GetMaxDaySendRevenue()); // 2^32 + 3: the upper bits are dropped
        Assert.Equal(0.25, RemoteConfigsManager.GetMinValueRevenue());
        Assert.Equal(25, RemoteConfigsManager.GetAndroidTimeStartInters()); // not fetched: the default
    }

    /// <summary>
    /// In order: an object never closed, an array at the root, a null value, a comment with a
    /// trailing comma, and a lone surrogate in a string.
    /// </summary>
    [Theory]
    [InlineData("{ \"loading_time\": 2.5 ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"loading_time\": null }")]
    [InlineData("{ \"loading_time\": 2.5, /* faster */ }")]
    [InlineData("{ \"title\": \"\\udc00\" }")]
    public void AMalformedFileIsAFailedFetchThatLeavesTheDefaults(string text)
    {
        Boot(text);
        _game.Host.RunSeconds(1f);
        // Some of these texts hold a readable 2.5, but the file is refused as a whole, so the
        // default stands.
        Assert.Equal(1.8f, RemoteConfigsManager.GetLoadingTime());
        Assert.Equal(RemoteFetchStatus.Failure, _game.World.GetService<SimulatedAnalyticsBackEnd>()!.LastFetchStatus);
        Assert.True(_game.EngineLogMentions(_file));
    }

    [Fact]
    public void WithNothingPublishedTheFetchWorksQuietlyAndTheDefaultsStay()
    {
        Boot(fileText: null);
        _game.Host.RunSeconds(1f);
        Assert.Equal(RemoteFetchStatus.Success, _game.World.GetService<SimulatedAnalyticsBackEnd>()!.LastFetchStatus);
        Assert.Equal(25, RemoteConfigsManager.GetAndroidTimeStartInters());
        // A missing file is a successful fetch with no values, so the log must stay free of any
        // message about it.
        Assert.False(_game.EngineLogMentions("remote configuration"));
    }

    [Fact]
    public void WithoutABackEndTheGameNeverCountsItReady()
    {
        // Boots the game directly, without installing the simulated back end.
        GameManager gm = _game.Boot();
        _game.Host.RunSeconds(1f);
        Assert.False(gm.FirebaseAppIsReady);
        Assert.Equal(1.8f, RemoteConfigsManager.GetLoadingTime());
    }
}
