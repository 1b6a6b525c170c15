/*
 * Turns game progress and ad milestones into named analytics events and passes them to one of two
 * back ends through AnalyticsSinks. The AppsFlyer methods funnel through SendAppsFlyer and have no
 * readiness check. The Firebase methods first test FirebaseReady, so whatever they are given
 * before start-up has succeeded is dropped, not queued. The class keeps no state of its own: level
 * id, readiness and game time are read from the running game at the moment of each call.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Korrin;

namespace Vantrel.Analytics;

/// <summary>
/// The one place that names the funnel events. Callers pass plain numbers; the once-only behaviour of
/// the progress events comes from the callers' saved high-water marks, not from here.
/// </summary>
public static class GameAnalytics
{
    public const string AF_EVENT_INTERS_AD_ELIGIBLE = "af_inters_logicgame";
    public const string AF_EVENT_INTERS_GOOD_NETWORK = "af_inters_good_network";
    public const string AF_EVENT_INTERS_MAX_API_CALLED = "af_inters_api_called";
    public const string AF_EVENT_INTERS_AD_DISPLAYED = "af_inters_displayed";
    public const string AF_EVENT_INTERS_MAX_LOADED = "af_inters_successfullyloaded";
    public const string AF_EVENT_REWARDED_CALLED = "af_rewarded_logicgame";
    public const string AF_EVENT_REWARDED_AD_DISPLAYED = "af_rewarded_displayed";
    public const string AF_EVENT_REWARDED_MAX_LOADED = "af_rewarded_successfullyloaded";
    public const string AF_EVENT_STAGE_COMPLETION = "af_stage_completion";
    public const string AF_EVENT_LEVEL_COMPLETION = "af_level_achieved";
    public const string AF_EVENT_OPTION_CHOOSING = "af_option_choosing";
    public const string AF_EVENT_FAIL_POPUP_SHOWING = "af_fail_popup";
    public const string AF_PARAM_LEVEL_ID = "level_id";
    public const string AF_PARAM_STAGE_INDEX = "stage_index";
    public const string AF_PARAM_SUCCESS = "success";
    public const string AF_PARAM_FAILURE = "failure";
    public const string EVENT_NEXT_STAGE_NEW = "next_stage";
    /// <summary>
    /// A prefix, not a whole event name: LogCompleteLevel appends the level number to it.
    /// </summary>
    public const string EVENT_LEVEL_COMPLETE = "completed_level_";
    public const string EVENT_STAGE_COMPLETION = "stage_completion_android";
    public const string PARAM_STAGE = "CurStage";
    public const string PARAM_STAGE_INDEX = "StageIndexAnd";
    public const string USER_PROPERTY_LASTSTAGE = "LastStage";

    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same whatever language the device
    /// uses.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back to 0 when there is no game manager, so a reported 0 does not prove that a level
    /// was running.
    /// </summary>
    private static int CurrentLevelId => GameManager.InstanceOrNull?.GetCurrentLevelId() ?? 0;

    /// <summary>
    /// False without a game manager, and until FirebaseGateway's dependency check reports the back
    /// end available.
    /// </summary>
    private static bool FirebaseReady => GameManager.InstanceOrNull?.FirebaseAppIsReady ?? false;

    // The attribution service takes a map of texts, so every value goes as text.
    private static void SendAppsFlyer(string eventName, params AnalyticsParameter[] values) =>
        AnalyticsSinks.Log(AnalyticsSinks.AppsFlyer, eventName, values);

    /// <summary>
    /// Takes the level from the game manager at sending time, so call it before the current level
    /// changes.
    /// </summary>
    private static void SendLevelIdEvent(string eventName) =>
        SendAppsFlyer(eventName, new AnalyticsParameter(AF_PARAM_LEVEL_ID, Text(CurrentLevelId)));

    /// <summary>
    /// The caller names the level here, and the id goes out unshifted: 4 is sent as "4", while
    /// LogCompleteLevel(4) logs "completed_level_5".
    /// </summary>
    public static void SendLevelCompletionToAppsFlyer(int levelId) =>
        SendAppsFlyer(AF_EVENT_LEVEL_COMPLETION, new AnalyticsParameter(AF_PARAM_LEVEL_ID, Text(levelId)));

    public static void SendIntersAdEligibleToAppsFlyer() => SendLevelIdEvent(AF_EVENT_INTERS_AD_ELIGIBLE);

    public static void SendIntersEventWithGoodNetStatusToAppsFlyer() => SendLevelIdEvent(AF_EVENT_INTERS_GOOD_NETWORK);

    public static void SendIntersMAXLoadedToAppsFlyer() => SendLevelIdEvent(AF_EVENT_INTERS_MAX_LOADED);

    public static void SendIntersAdDisplayedToAppsFlyer() => SendLevelIdEvent(AF_EVENT_INTERS_AD_DISPLAYED);

    public static void SendRewaredMAXLoadedToAppsFlyer() => SendLevelIdEvent(AF_EVENT_REWARDED_MAX_LOADED);

    public static void SendRewaredCalledToAppsFlyer() => SendLevelIdEvent(AF_EVENT_REWARDED_CALLED);

    public static void SendRewaredAdDisplayedToAppsFlyer() => SendLevelIdEvent(AF_EVENT_REWARDED_AD_DISPLAYED);

    public static void SendIntersMAXApiCalledToAppsFlyer() => SendLevelIdEvent(AF_EVENT_INTERS_MAX_API_CALLED);

    public static void SendFailPopupShowToAppsFlyer() => SendLevelIdEvent(AF_EVENT_FAIL_POPUP_SHOWING);

    public static void SendStageCompletionToAF(int stageIndex) =>
        SendAppsFlyer(AF_EVENT_STAGE_COMPLETION, new AnalyticsParameter(AF_PARAM_STAGE_INDEX, Text(stageIndex)));

    /// <summary>
    /// Both flags go with each choice and are always opposite: a success sends success "1" and
    /// failure "0".
    /// </summary>
    public static void LogOptionChoosingToAF(int stageIndex, bool isSuccess) =>
        SendAppsFlyer(
            AF_EVENT_OPTION_CHOOSING,
            new AnalyticsParameter(AF_PARAM_STAGE_INDEX, Text(stageIndex)),
            new AnalyticsParameter(AF_PARAM_SUCCESS, isSuccess ? "1" : "0"),
            new AnalyticsParameter(AF_PARAM_FAILURE, isSuccess ? "0" : "1"));

    public static void SetUPLastStage(int stageIndex)
    {
        if (FirebaseReady)
        {
            // The game time is passed by hand because this call bypasses AnalyticsSinks.Log, which
            // stamps events itself.
            AnalyticsSinks.Firebase.SetUserProperty(USER_PROPERTY_LASTSTAGE, Text(stageIndex), AnalyticsSinks.GameTime);
        }
    }

    public static void LogNextStage(int levelId, int stageId)
    {
        if (FirebaseReady)
        {
            // Level and stage are joined as text, with the level unshifted: level 3, stage 10
            // gives "3.10", distinct from "3.1".
            AnalyticsSinks.Log(AnalyticsSinks.Firebase, EVENT_NEXT_STAGE_NEW, new AnalyticsParameter(PARAM_STAGE, Text(levelId) + "." + Text(stageId)));
        }
    }

    public static void LogCompleteLevel(int levelId)
    {
        if (!FirebaseReady)
        {
            return;
        }

        int n = GetActualLevelId(levelId);
        // A levelId of -1 becomes 0 and logs nothing, as do lower ids; 0 passes and logs
        // "completed_level_1".
        if (n > 0)
        {
            AnalyticsSinks.Log(AnalyticsSinks.Firebase, EVENT_LEVEL_COMPLETE + Text(n));
        }
    }

    public static void LogStageCompletion(int stageIndex)
    {
        if (FirebaseReady)
        {
            AnalyticsSinks.Log(AnalyticsSinks.Firebase, EVENT_STAGE_COMPLETION, new AnalyticsParameter(PARAM_STAGE_INDEX, Text(stageIndex)));
        }
    }

    /// <summary>
    /// Converts a zero-based level id to the one-based number used in the completion event's name,
    /// without a range check.
    /// </summary>
    public static int GetActualLevelId(int levelId) => levelId + 1;
}
