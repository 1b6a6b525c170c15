using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Korrin.Tests.Gameplay;

public sealed class HeldPropCheckTests
{
    /// <summary>The repository's content folder, found from the test's own folder.</summary>
    private static string RepositoryContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Join(d.FullName, "Korrin.slnx")))
            {
                return Path.Join(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("the repository was not found above the test folder");
    }

    // Each case changes one grip of a shipped level; validate names the fault at its place.
    [Theory]
    [InlineData("Level1", "\"Holder\": \"mirel\", \"DrawAfterSlot\": \"scarf\", \"Follow\": false, \"HeldAtStart\": true}\n            ],", "\"Holder\": \"mirel\", \"DrawAfterSlot\": \"scraf\", \"Follow\": false, \"HeldAtStart\": true}\n            ],", "has no slot 'scraf'")]
    [InlineData("Level1", "\"Holder\": \"ropeEnd\", \"Offset\"", "\"Holder\": \"ropeEnd\", \"Bone\": \"hand_r\", \"Offset\"", "'ropeEnd' has no skeleton")]
    [InlineData("Level2", "\"Bone\": \"hand_r\",\n                \"Offset\": [0.05, -0.22]", "\"Bone\": \"hand_right\",\n                \"Offset\": [0.05, -0.22]", "has no bone 'hand_right'")]
    [InlineData("Level2", "\"HandOverTo\": \"bearArm\",", "\"HandOverTo\": \"bearArm\", \"HandOverBone\": \"paw\",", "'bearArm' has no skeleton")]
    public void A_grip_its_holder_cannot_give_is_refused_with_its_place(string level, string find, string replace, string message)
    {
        string root = RepositoryContent();
        var content = new ContentLibrary(root, EngineLog.Null);
        string good = File.ReadAllText(Path.Join(root, "LevelNormal", level + ".json"));
        Assert.Contains(find, good, StringComparison.Ordinal);
        string file = Path.Join(Path.GetTempPath(), "korrin-grip-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(file, good);
            Assert.Empty(LevelFiles.Validate(content, [file]).Select(e => e.ToString()));
            File.WriteAllText(file, good.Replace(find, replace, StringComparison.Ordinal));
            LoadError error = Assert.Single(LevelFiles.Validate(content, [file]));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.True(error.Line > 1 && error.Column > 0, error.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
