using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>Records the order and game time of the calls a level file makes to it.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Kept in call order, with the game clock's time and not the time since the level began; the
    /// test subtracts its own start.
    /// </summary>
    public List<(string What, float Time)> Marks { get; } = [];

    /// <summary>
    /// The attribute exposes the method to level files, which call it by object and name, as in
    /// level.Mark with one text argument.
    /// </summary>
    [TemplateCallable]
    public void Mark(string what) => Marks.Add((what, Clock.Time));
}

/// <summary>Level files as the game loads them: faults named by place, refused calls, the chain shorthand.</summary>
public sealed class LevelFileTests : IDisposable
{
    private readonly GameplayWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The field must stay alone on the third line, because the test looks for the fault there. The
    /// camera and stage children give the reference cases real objects to point at.
    /// </summary>
    private static string WithLevelField(string field) => $$"""
    {
      "root": { "id": "level", "components": [{ "type": "LevelController",
          {{field}}
        }],
        "children": [
          { "id": "cam", "components": [{ "type": "Camera" }] },
          { "id": "stage0", "components": [{ "type": "StageController" }] }
        ] }
    }
    """;

    private static string WithStageField(string field) => $$"""
    {
      "root": { "id": "level", "components": [{ "type": "LevelController" }], "children": [{ "id": "stage0", "components": [{ "type": "StageController",
          {{field}}
        }] }] }
    }
    """;

    /// <summary>
    /// Same layout for a field of an action, used for the sound and enumeration faults.
    /// </summary>
    private static string WithActionField(string field) => $$"""
    {
      "root": { "id": "level", "components": [{ "type": "LevelController" }], "children": [{ "id": "act", "components": [{ "type": "ActionController",
          {{field}}
        }] }] }
    }
    """;

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // file text, the text the message points at (on line 3), the message
        { WithLevelField("\"eventStartCallStage\": [\"level.Explode\"]"), "\"level.Explode\"", "no callable operation 'Explode' on object 'level'" },
        { WithLevelField("\"eventStartCallStage\": [\"level.GameOn\"]"), "\"level.GameOn\"", "no callable operation 'GameOn' on object 'level'" },
        { WithLevelField("\"eventStartCallStage\": [\"ghost.OnStartStage\"]"), "\"ghost.OnStartStage\"", "unknown object 'ghost'" },
        { WithLevelField("\"eventStartCallStage\": [\"@Menu.Quit\"]"), "\"@Menu.Quit\"", "no callable operation 'Quit' on '@Menu'" },
        { WithLevelField("\"LevelId\": 3"), "3", "unknown field 'LevelId' of LevelController" },
        { WithLevelField("\"cameraLevel\": \"stage0\""), "\"stage0\"", "LevelController.cameraLevel: object 'stage0' has no Camera" },
        { WithStageField("\"lstChooseItem\": [{ \"clipControl\": \"level\" }]"), "\"level\"", "ChooseItem.clipControl: object 'level' has no ClipController" },
        { WithActionField("\"audioClip\": \"NoSuchSound\""), "\"NoSuchSound\"", "ActionController.audioClip: sound 'NoSuchSound' could not be loaded" },
        { WithActionField("\"actionType\": \"Teleport\""), "\"Teleport\"", "ActionController.actionType: the string \"Teleport\" is not a value of ActionType" },
        { WithLevelField("\"countStageShowInLevel\": \"two\""), "\"two\"", "LevelController.countStageShowInLevel: expected a whole number, found the string \"two\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenLevelFileIsNamedByPlaceAndTheGameGoesOn(string text, string pointedAt, string message)
    {
        _w.WriteLevel(1, text);
        // The second level is valid, so the test can show that the fault in the first one does no
        // lasting harm.
        _w.WriteLevel(2, Fixtures.TwoStageLevel);

        Assert.False(_w.PlayLevel(0));
        Assert.Equal(["ResetLevels", "ComingSoon"], _w.Popups.Calls);
        // Columns count from 1 and point at the value, not the field name. For cameraLevel the
        // line has 6 spaces, 13 characters of quoted name and 2 of separator, so the value starts
        // at column 22.
        int column = text.Split('\n')[2].IndexOf(pointedAt, StringComparison.Ordinal) + 1;
        string expected = $"LevelNormal/Level1.json:3:{column}: error: {message}";
        Assert.True(_w.Game.EngineLogMentions(expected), $"expected '{expected}' in:\n{string.Join('\n', _w.Game.Log.RecentEngineMessages)}");

        // The next level still plays.
        Assert.True(_w.PlayLevel(1));
        Assert.Equal(GameState.StoryIntro, _w.State);
    }

    [Fact]
    public void ALevelWithoutAFileOpensTheComingSoonPopupQuietly()
    {
        // No level file was written in this test, so level id 1 has nothing to load. That is an
        // expected state, unlike a broken file, and must not log an error.
        Assert.False(_w.PlayLevel(1));
        Assert.Equal("ComingSoon", _w.Popups.Calls[^1]);
        Assert.DoesNotContain(_w.Game.Log.RecentEngineMessages, m => m.Contains("error", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChainShorthandRunsStepsInTurnWithParallelGroupsThenItsEnd()
    {
        // Must come before the level is loaded, since the file names Probe as a component type.
        _w.World.GetService<TemplateRegistry>()!.RegisterComponent<Probe>();
        _w.WriteLevel(1, """
        {
          "root": { "id": "level", "components": [{ "type": "LevelController", "eventStartCallStage": ["clip.OnPlayClip"] }, { "type": "Probe" }],
            "children": [
              { "id": "clip", "components": [{ "type": "ClipController", "clipType": "ResetStory" }],
                "chain": {
                  "startFrom": "eventStartCall",
                  "steps": [
                    { "id": "a", "actionType": "Active", "timeAction": 0.3, "CallBackEvent": [{ "call": "level.Mark", "arg": "a" }] },
                    { "parallel": [
                      { "id": "slow", "actionType": "Active", "timeAction": 0.5, "CallBackEvent": [{ "call": "level.Mark", "arg": "slow" }] },
                      { "id": "fast", "actionType": "Active", "timeAction": 0.1, "continue": true, "CallBackEvent": [{ "call": "level.Mark", "arg": "fast" }] }
                    ] },
                    { "id": "d", "actionType": "ChangeOrderLayer", "timeDelay": 0.2, "CallBackEvent": [{ "call": "level.Mark", "arg": "d" }] }
                  ],
                  "end": [{ "call": "level.Mark", "arg": "end" }]
                } }
            ] }
        }
        """);
        // A second host drives the same world in steps of 0.05 s, so the time bounds below can be
        // stated in whole frames.
        var host = new Engine.Hosting.DeterministicHost(_w.World, 0.05f);
        // The world has already run a frame during setup, so its clock is not at zero here.
        float start = _w.Time;
        Assert.True(_w.PlayLevel(0));
        Probe probe = _w.Find<Probe>("level");
        // 30 frames are 1.5 s, enough for the last mark, expected at 0.8 s with up to two frames
        // of lateness.
        host.RunFrames(30);

        // Each step starts when the one before completes; "slow" runs beside the rest.
        string[] marks = [.. probe.Marks.Select(m => m.What)];
        // The step marked continue carries the chain on, so d follows fast and not slow. Times add
        // up as a 0.3, fast 0.3 + 0.1 = 0.4, d 0.4 + 0.2 = 0.6, end with d, and slow 0.3 + 0.5 =
        // 0.8.
        Assert.Equal(["a", "fast", "d", "end", "slow"], marks);
        // A step's wait begins on the frame its predecessor completed, so each step may add up to one frame.
        float[] expected = [0.3f, 0.4f, 0.6f, 0.6f, 0.8f];
        // Counts the steps on the path to each mark, itself included. slow has 2 because it
        // follows only a, and end shares the 3 of d. For d the accepted range is thus 0.599 to
        // 0.751.
        int[] stepsBefore = [1, 2, 3, 3, 2];
        for (int i = 0; i < marks.Length; i++)
        {
            float t = probe.Marks[i].Time - start;
            Assert.InRange(t, expected[i] - 0.001f, expected[i] + (0.05f * stepsBefore[i]) + 0.001f);
        }


        // The shorthand made one child action per step entry under the clip, in order.
        Assert.Equal(["a", "slow", "fast", "d"], _w.Find("clip").ChildNames());
    }
}

internal static class ObjectNames
{
    /// <summary>
    /// Lists direct children only, in sibling order, and gives an empty array when there are none.
    /// </summary>
    public static string[] ChildNames(this GameObject go)
    {
        var names = new List<string>();
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            names.Add(go.Transform.GetChild(i).GameObject.Name);
        }

        return [.. names];
    }
}
