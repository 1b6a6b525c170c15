namespace Vantrel.Korrin.Tests.Harness;

/// <summary>Small level files that exercise the flows the game expects of its templates.</summary>
internal static class Fixtures
{
    /// <summary>
    /// A story and two stages. Story: 0.5 s + 0.5 s, then stage 0. An idle clip (0.2 s) plays when the
    /// story was already watched. Stage 0: intro 1 s, last intro 0.5 s, options pass (to stage 1: the hazard
    /// falls and turns, then shrinks, 1 s) and fail (1 s). Stage 1: intro 1 s, options pass (wins), fail, and a rewarded pass, each 1 s.
    /// </summary>
    public const string TwoStageLevel = """
    {
      "$schema": "../schema/level.schema.json",
      "root": {
        "id": "level",
        "components": [{
          "type": "LevelController", "cameraLevel": "cam", "countStageShowInLevel": 2, "storyActionClip": "story",
          "eventStartCallStage": ["storyStage.OnStartStage"]
        }],
        "children": [
          { "id": "cam", "components": [{ "type": "Camera" }] },
          { "id": "hazard", "active": false },
          { "id": "idle", "components": [{ "type": "ClipController", "clipType": "ResetStage" }],
            "chain": { "startFrom": "eventStartCall",
              "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 0.2 }],
              "end": ["idle.OnEndClip"] } },
          { "id": "storyStage",
            "components": [{
              "type": "StoryStageController", "lstGoParentAction": ["story"],
              "storyStartEvent": ["@Menu.OnShowMain", { "call": "@Menu.SetActiveSkipIntroEpButton", "arg": true }],
              "levelStartEvent": ["idle.OnPlayClip"]
            }],
            "children": [
              { "id": "story", "components": [{ "type": "ClipController", "clipType": "StoryAction" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [
                    { "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 0.5 },
                    { "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 0.5 }
                  ],
                  "end": ["story.OnEndClip", "@Menu.OnShowGame", "stage0.OnStartStage"] } }
            ] },
          { "id": "stage0",
            "components": [{
              "type": "StageController", "id": 0,
              "lstChooseItem": [{ "clipControl": "s0pass" }, { "clipControl": "s0fail" }],
              "stageIntroClip": "s0intro", "lastIntroClip": "s0last", "eventStartClip": ["stage0.StartIntroClip"]
            }],
            "children": [
              { "id": "s0intro", "components": [{ "type": "ClipController", "clipType": "StageIntro" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 1 }],
                  "end": ["s0intro.OnEndClip"] } },
              { "id": "s0last", "components": [{ "type": "ClipController", "clipType": "LastIntro" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 0.5 }],
                  "end": ["s0last.OnEndClip"] } },
              { "id": "s0pass", "components": [{ "type": "ClipController", "clipType": "Pass", "nextStage": "stage1" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [
                    { "parallel": [
                      { "actionType": "Move", "goTarget": ["hazard"], "valueVectorTo": [0, -3], "timeAction": 0.6, "easeType": "InQuad" },
                      { "actionType": "Rotation", "goTarget": ["hazard"], "valueVectorTo": [0, 0, 90], "timeAction": 0.6 }
                    ] },
                    { "actionType": "Scale", "goTarget": ["hazard"], "valueVectorTo": [0, 0, 1], "timeAction": 0.4, "easeType": "OutBack" }
                  ],
                  "end": ["s0pass.OnEndClip"] } },
              { "id": "s0fail", "components": [{ "type": "ClipController", "clipType": "Fail", "isSaveHer": false }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 1 }],
                  "end": ["s0fail.OnEndClip"] } }
            ] },
          { "id": "stage1",
            "components": [{
              "type": "StageController", "id": 1,
              "lstChooseItem": [{ "clipControl": "s1fail" }, { "clipControl": "s1pass" }, { "clipControl": "s1reward" }],
              "stageIntroClip": "s1intro", "lastIntroClip": "s1last", "eventStartClip": ["stage1.StartIntroClip"]
            }],
            "children": [
              { "id": "s1intro", "components": [{ "type": "ClipController", "clipType": "StageIntro" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 1 }],
                  "end": ["s1intro.OnEndClip"] } },
              { "id": "s1last", "components": [{ "type": "ClipController", "clipType": "LastIntro" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 0.5 }],
                  "end": ["s1last.OnEndClip"] } },
              { "id": "s1pass", "components": [{ "type": "ClipController", "clipType": "Pass" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 1 }],
                  "end": ["s1pass.OnEndClip"] } },
              { "id": "s1fail", "components": [{ "type": "ClipController", "clipType": "Fail" }],
                "chain": { "startFrom": "eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": true, "timeAction": 1 }],
                  "end": ["s1fail.OnEndClip"] } },
              { "id": "s1reward",
                "components": [{ "type": "ClipController", "clipType": "Pass", "eventStartCall": ["s1reward/1.OnAction"] },
                               { "type": "ClipRewardedController" }],
                "chain": { "startFrom": "ClipRewardedController.eventStartCall",
                  "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 1 }],
                  "end": ["s1reward.OnEndClip"] } }
            ] }
        ]
      }
    }
    """;
}
