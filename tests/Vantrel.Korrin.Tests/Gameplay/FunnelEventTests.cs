/*
 * Calls the analytics functions in a booted gameplay world and compares what reached the two
 * recording sinks, rendered as text by GameplayWorld.Show. The manager's FirebaseAppIsReady flag
 * decides whether the Firebase calls get through.
 */
using Vantrel.Analytics;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The funnel's event names and values, and the back-end guard.</summary>
public sealed class FunnelEventTests : IDisposable
{
    private readonly GameplayWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void OptionAndStageEventsCarryPlainDecimalTexts()
    {
        // The Boolean becomes a pair of flags: false gives success=0 and failure=1.
        GameAnalytics.LogOptionChoosingToAF(12, isSuccess: false);
        GameAnalytics.SendStageCompletionToAF(-3);
        GameAnalytics.SendLevelCompletionToAppsFlyer(0);
        Assert.Equal(
            ["af_option_choosing stage_index=12 success=0 failure=1", "af_stage_completion stage_index=-3", "af_level_achieved level_id=0"],
            _w.AppsFlyer.Events.Select(GameplayWorld.Show));
    }

    [Fact]
    public void BackEndEventsWaitForTheBackEndWhileAttributionEventsDoNot()
    {
        GameAnalytics.LogCompleteLevel(0);
        GameAnalytics.LogStageCompletion(11);
        GameAnalytics.SetUPLastStage(11);
        GameAnalytics.SendRewaredCalledToAppsFlyer();
        // These calls are dropped and not queued: the list checked after the back end is ready
        // holds no second copy of them.
        Assert.Empty(_w.Firebase.Events);
        Assert.Empty(_w.Firebase.UserProperties);
        Assert.Single(_w.AppsFlyer.Events);

        _w.Manager.FirebaseAppIsReady = true;
        // Level ids count from 0 and event names from 1, so 0 gives completed_level_1. The -1 adds
        // no event.
        GameAnalytics.LogCompleteLevel(-1);
        GameAnalytics.LogCompleteLevel(0);
        GameAnalytics.LogNextStage(3, 2);
        GameAnalytics.LogStageCompletion(11);
        GameAnalytics.SetUPLastStage(11);
        Assert.Equal(["completed_level_1", "next_stage CurStage=3.2", "stage_completion_android StageIndexAnd=11"], _w.Firebase.Events.Select(GameplayWorld.Show));
        Assert.Equal("11", _w.Firebase.UserProperties["LastStage"]);
    }
}
