using System.Globalization;
using System.Text;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>
/// Small level files for the play-through, written from a list of stages. Every clip only switches a
/// prop on or off for its length: a story of 2 s, stage intros of 1.5 s, last intros of 0.5 s and
/// option clips of 1.25 s. A pass leads to the next stage; the last stage's passes win. An inactive
/// splash sound action waits in every level, for the sound report.
/// </summary>
internal static class QaLevels
{
    public const float StoryTime = 2f;
    public const float IntroTime = 1.5f;
    public const float OptionTime = 1.25f;

    /// <summary>The sound of the level's sound action.</summary>
    public const string SplashSound = "Splash";

    public const string SplashDefinition = """{ "layers": [{ "wave": "sine", "seq": "C5:0.05" }] }""";

    public static string Config(int levelCount) =>
        "{\"runningMode\":\"Production\",\"levelCount\":" + levelCount.ToString(CultureInfo.InvariantCulture) + ",\"levelStart\":1,\"levelPerChapter\":5}";

    /// <summary>
    /// A level with the given stages; each stage is its options' clip types in list order ("Pass",
    /// "Fail"). <paramref name="endlessIntro"/> makes the first stage's intro never end.
    /// </summary>
    public static string Level(bool story, string[][] stages, bool endlessIntro = false)
    {
        var children = new List<string>
        {
            """{ "id": "cam", "components": [{ "type": "Camera" }] }""",
            """{ "id": "hazard", "active": false }""",
            """{ "id": "splash", "active": false, "components": [{ "type": "ActionController", "actionType": "SoundIfExist", "audioClip": "Splash" }] }""",
        };
        string start = story ? "\"storyStage.OnStartStage\"" : "\"@Menu.OnShowMain\"";
        if (story)
        {
            children.Add("""
                { "id": "storyStage",
                  "components": [{ "type": "StoryStageController", "lstGoParentAction": ["story"],
                    "storyStartEvent": ["@Menu.OnShowMain"], "levelStartEvent": ["@Menu.OnShowMain"] }],
                  "children": [
                    { "id": "story", "components": [{ "type": "ClipController", "clipType": "StoryAction" }],
                      "chain": { "startFrom": "eventStartCall",
                        "steps": [ STEP(true, 1), STEP(false, 1) ],
                        "end": ["story.OnEndClip", "@Menu.OnShowGame", "stage0.OnStartStage"] } }
                  ] }
                """.Replace("STEP(true, 1)", Step(true, 1f), StringComparison.Ordinal).Replace("STEP(false, 1)", Step(false, 1f), StringComparison.Ordinal));
        }

        for (int s = 0; s < stages.Length; s++)
        {
            children.Add(Stage(s, stages[s], last: s == stages.Length - 1, endlessIntro: endlessIntro && s == 0));
        }

        string storyClip = story ? ", \"storyActionClip\": \"story\"" : "";
        return "{ \"root\": { \"id\": \"level\", \"components\": [{ \"type\": \"LevelController\", \"cameraLevel\": \"cam\", \"countStageShowInLevel\": "
            + stages.Length.ToString(CultureInfo.InvariantCulture) + storyClip + ", \"eventStartCallStage\": [" + start + "] }], \"children\": [\n"
            + string.Join(",\n", children) + "\n] } }";
    }

    private static string Stage(int s, string[] options, bool last, bool endlessIntro)
    {
        string n = s.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{ \"id\": \"stage").Append(n).Append("\", \"components\": [{ \"type\": \"StageController\", \"id\": ").Append(n)
            .Append(", \"lstChooseItem\": [");
        sb.AppendJoin(", ", options.Select((_, i) => "{ \"clipControl\": \"" + Clip(s, i) + "\" }"));
        sb.Append("], \"stageIntroClip\": \"s").Append(n).Append("intro\", \"lastIntroClip\": \"s").Append(n)
            .Append("last\", \"eventStartClip\": [\"stage").Append(n).Append(".StartIntroClip\"] }], \"children\": [\n");

        var clips = new List<string>
        {
            ClipObject("s" + n + "intro", "StageIntro", "", Step(true, IntroTime), endless: endlessIntro),
            ClipObject("s" + n + "last", "LastIntro", "", Step(true, 0.5f)),
        };
        for (int i = 0; i < options.Length; i++)
        {
            string next = options[i] == "Pass" && !last ? ", \"nextStage\": \"stage" + (s + 1).ToString(CultureInfo.InvariantCulture) + "\"" : "";
            clips.Add(ClipObject(Clip(s, i), options[i], next, Step(options[i] == "Fail", OptionTime)));
        }

        sb.AppendJoin(",\n", clips).Append("\n] }");
        return sb.ToString();
    }

    private static string Clip(int stage, int option) =>
        "s" + stage.ToString(CultureInfo.InvariantCulture) + "o" + option.ToString(CultureInfo.InvariantCulture);

    private static string ClipObject(string id, string type, string extra, string steps, bool endless = false)
    {
        // An endless clip is one whose only step outlasts any test.
        string chain = endless ? Step(true, 1e6f) : steps;
        return "{ \"id\": \"" + id + "\", \"components\": [{ \"type\": \"ClipController\", \"clipType\": \"" + type + "\"" + extra
            + " }], \"chain\": { \"startFrom\": \"eventStartCall\", \"steps\": [" + chain + "], \"end\": [\"" + id + ".OnEndClip\"] } }";
    }

    private static string Step(bool show, float seconds) =>
        "{ \"actionType\": \"Active\", \"goTarget\": [\"hazard\"], \"valueBoolTo\": " + (show ? "true" : "false")
        + ", \"timeAction\": " + seconds.ToString(CultureInfo.InvariantCulture) + " }";
}
