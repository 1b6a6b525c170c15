/*
 * Takes shipped level files, breaks one held-prop setting at a time by replacing text, and expects
 * exactly one validation error that names the fault. The edit and the check are done by
 * LevelValidationTests.AssertOneErrorAfterEdit.
 */
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Gameplay;

public sealed class HeldPropCheckTests
{
    /// <summary>
    /// Each case gives the level, the text to find, its replacement and part of the message. The
    /// find texts include the shipped files' line breaks and indentation, so reformatting those
    /// files breaks the cases.
    /// </summary>
    [Theory]
    [InlineData("Level1", "\"Holder\": \"mirel\", \"DrawAfterSlot\": \"scarf\", \"Follow\": false, \"HeldAtStart\": true}\n            ],", "\"Holder\": \"mirel\", \"DrawAfterSlot\": \"scraf\", \"Follow\": false, \"HeldAtStart\": true}\n            ],", "has no slot 'scraf'")]
    [InlineData("Level1", "\"Holder\": \"ropeEnd\", \"Offset\"", "\"Holder\": \"ropeEnd\", \"Bone\": \"hand_r\", \"Offset\"", "'ropeEnd' has no skeleton")]
    [InlineData("Level2", "\"Bone\": \"hand_r\",\n                \"Offset\": [0.05, -0.22]", "\"Bone\": \"hand_right\",\n                \"Offset\": [0.05, -0.22]", "has no bone 'hand_right'")]
    [InlineData("Level2", "\"HandOverTo\": \"bearArm\",", "\"HandOverTo\": \"bearArm\", \"HandOverBone\": \"paw\",", "'bearArm' has no skeleton")]
    public void AGripItsHolderCannotGiveIsRefusedWithItsPlace(string level, string find, string replace, string message)
    {
        // Reads the shipped content folder directly; no game is booted.
        var content = new ContentLibrary(ShippedContent.Folder, EngineLog.Null);
        string good = File.ReadAllText(Path.Join(ShippedContent.Folder, "LevelNormal", level + ".json"));
        LevelValidationTests.AssertOneErrorAfterEdit(content, good, find, replace, message);
    }
}
