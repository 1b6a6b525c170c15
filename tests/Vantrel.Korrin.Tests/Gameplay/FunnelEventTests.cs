using System.Text.Json;
using Vantrel.Analytics;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The funnel's event names and values, the back-end guard, and the local event files.</summary>
public sealed class FunnelEventTests : IDisposable
{
    private readonly GameplayWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void OptionAndStageEventsCarryPlainDecimalTexts()
    {
        GameAnalytics.LogOptionChoosingToAF(12, isSuccess: false);
        GameAnalytics.SendStageCompletionToAF(-3);
        GameAnalytics.SendLevelCompletionToAppsFlyer(0);
        Assert.Equal(
            ["af_option_choosing stage_index=12 success=0 failure=1", "af_stage_completion stage_index=-3", "af_level_achieved level_id=0"],
            w.AppsFlyer.Events.Select(e => e.ToString()));
    }

    [Fact]
    public void BackEndEventsWaitForTheBackEndWhileAttributionEventsDoNot()
    {
        GameAnalytics.LogCompleteLevel(0);
        GameAnalytics.LogStageCompletion(11);
        GameAnalytics.SetUPLastStage(11);
        GameAnalytics.SendRewaredCalledToAppsFlyer();
        Assert.Empty(w.Firebase.Events);
        Assert.Empty(w.Firebase.UserProperties);
        Assert.Single(w.AppsFlyer.Events);

        w.Manager.FirebaseAppIsReady = true;
        GameAnalytics.LogCompleteLevel(-1);
        GameAnalytics.LogCompleteLevel(0);
        GameAnalytics.LogNextStage(3, 2);
        GameAnalytics.LogStageCompletion(11);
        GameAnalytics.SetUPLastStage(11);
        Assert.Equal(["completed_level_1", "next_stage CurStage=3.2", "stage_completion_android StageIndexAnd=11"], w.Firebase.Events.Select(e => e.ToString()));
        Assert.Equal("11", w.Firebase.UserProperties["LastStage"]);
    }

    [Fact]
    public void TheFileSinksAppendOneJsonLinePerEventWithTheGameTime()
    {
        string folder = Path.Join(Path.GetTempPath(), "korrin-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            AnalyticsSinks files = AnalyticsSinks.ToFiles(folder, w.World.Clock);
            w.World.SetService(files);
            w.RunSeconds(0.5f);
            GameAnalytics.LogOptionChoosingToAF(11, isSuccess: true);
            GameAnalytics.SendStageCompletionToAF(11);

            string[] lines = File.ReadAllLines(Path.Join(folder, "analytics", "appsflyer.jsonl"));
            Assert.Equal(2, lines.Length);
            using JsonDocument first = JsonDocument.Parse(lines[0]);
            JsonElement root = first.RootElement;
            Assert.Equal("af_option_choosing", root.GetProperty("name").GetString());
            Assert.Equal(["stage_index", "success", "failure"], root.GetProperty("params").EnumerateObject().Select(p => p.Name));
            Assert.Equal("1", root.GetProperty("params").GetProperty("success").GetString());
            Assert.InRange(root.GetProperty("time").GetDouble(), 0.5, 0.55);
            Assert.False(File.Exists(Path.Join(folder, "analytics", "firebase.jsonl")));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
