/*
 * Checks the JSON parser and the content loaders that report its errors. JsonTree.Parse answers
 * either a root JNode, whose members carry a line, a column and a value, or null with an error at
 * one place, and the first tests read both outcomes directly. The later tests go through the
 * template, skeleton and sound loaders, which report a failure by an out list or by an exception;
 * Errors turns both into one list. The last test writes a broken asset to a temporary folder and
 * loads a level that names it.
 */
using System.Text;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Tests.Json;

public class JsonTreeTests
{
    /// <summary>
    /// Each row is a text, the line and column of its fault, both counted from 1, and a part of the
    /// message. A bad string is placed at its opening quote, not at the escape: in the first
    /// surrogate row the key fills columns 3 to 8, so the value's quote is at 11. A trailing comma
    /// is placed at the bracket that follows it.
    /// </summary>
    public static TheoryData<string, int, int, string> NotJson => new()
    {
        // Editors and schema checkers refuse these; so do we, at the place of the fault.
        { "{\n  // a note\n  \"a\": 1\n}", 2, 3, "" },
        { "{ \"a\": 1 /* a note */ }", 1, 10, "" },
        { "{ \"a\": 1, }", 1, 11, "" },
        { "[1, 2,\n]", 2, 1, "" },
        // Half a character escaped alone is no text.
        { "{ \"name\": \"\\ud800\" }", 1, 11, "lone surrogate" },
        { "{ \"\\udc00x\": 1 }", 1, 3, "lone surrogate" },
        { "[\"ok\", \"\\ud83d\\u0041\"]", 1, 8, "lone surrogate" },
        { "{ \"a\": 1e400 }", 1, 8, "too large" },
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void TextThatIsNotPlainJsonIsRefusedAtItsPlace(string text, int line, int column, string message)
    {
        Assert.Null(JsonTree.Parse(text, out var error));
        Assert.NotNull(error);
        Assert.Equal((line, column), (error.Value.Line, error.Value.Column));
        Assert.Contains(message, error.Value.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ColumnsCountCharactersOnAVeryLongLine()
    {
        // Values after multi-byte text, on one line and on later lines, asked in file order.
        var text = new StringBuilder("{");
        for (int i = 0; i < 3000; i++)
        {
            // The value starts with characters of two, three and four bytes in UTF-8, the last
            // being two chars in a .NET string. A column counted in bytes would therefore drift
            // further from the expected one with each member on the line.
            text.Append(i == 0 ? "" : ", ").Append("\"k").Append(i).Append("\": \"é€😀").Append(i).Append('"');
            if (i % 1000 == 999)
            {
                text.Append('\n');
            }
        }

        string json = text.Append('}').ToString();
        JNode root = JsonTree.Parse(json, out var error)!;
        Assert.Null(error);
        string[] lines = json.Split('\n');
        foreach ((string key, JNode value) in root.Members!)
        {
            // The closing quote and colon keep "k1" from matching inside "k10". For k0 the text is
            // found at index 1 and is 6 long, so its value is expected at column 8.
            string quoted = $"\"{key}\": ";
            int lineIndex = Array.FindIndex(lines, l => l.Contains(quoted, StringComparison.Ordinal));
            int column = lines[lineIndex].IndexOf(quoted, StringComparison.Ordinal) + quoted.Length + 1;
            Assert.Equal((lineIndex + 1, column), (value.Line, value.Column));
        }
    }

    /// <summary>
    /// With 102 members, a lookup by name must still answer the first of two equal names, so
    /// "twice" is 1 and not 2. The loop ends at m99, which makes m100 a missing name, answered with
    /// null.
    /// </summary>
    [Fact]
    public void ALargeObjectFindsItsFirstMemberOfEachName()
    {
        var text = new StringBuilder("{ \"twice\": 1");
        for (int i = 0; i < 100; i++)
        {
            text.Append(", \"m").Append(i).Append("\": ").Append(i);
        }

        JNode root = JsonTree.Parse(text.Append(", \"twice\": 2 }").ToString(), out _)!;
        Assert.Equal(1, root["twice"]!.Number);
        Assert.Equal(42, root["m42"]!.Number);
        Assert.Null(root["m100"]);
    }

    /// <summary>A loader built on the tree, run on a file's text; it answers with the errors it reports.</summary>
    private sealed record Loader(string Name, Func<ContentLibrary, string, IReadOnlyList<LoadError>> Load)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The template loader hands back its error list, while the other two return their parsed
    /// object and must throw to report anything. The path given here is the name that the errors
    /// have to carry.
    /// </summary>
    private static readonly Loader[] AllLoaders =
    [
        new Loader(
            "template",
            (content, json) => Errors(() =>
            {
                new SceneTemplateLoader(new TemplateRegistry(), content).LoadText("LevelNormal/x.json", json, out List<LoadError> e);
                return e;
            })),
        new Loader("skeleton", (content, json) => Errors(() => SkeletonData.Parse(content, json, "characters/x.json"))),
        new Loader("sound", (_, json) => Errors(() => SoundDefinition.Parse("x", "sounds/x.json", json))),
    ];

    /// <summary>
    /// Rows hold names, not delegates, so the test runner can show them; the test finds the loader
    /// again by its name.
    /// </summary>
    public static TheoryData<string> Loaders => new(AllLoaders.Select(l => l.Name));

    /// <summary>Each loader built on the tree reports a lone surrogate as a fault of its file and place.</summary>
    [Theory]
    [MemberData(nameof(Loaders))]
    public void EveryLoaderNamesTheFileAndPlaceOfTextThatIsNotText(string loader)
    {
        const string json = "{\n  \"name\": \"\\ud800\"\n}";
        var content = new ContentLibrary(Path.GetTempPath(), EngineLog.Null);
        IReadOnlyList<LoadError> errors = Array.Find(AllLoaders, l => l.Name == loader)!.Load(content, json);

        LoadError only = Assert.Single(errors);
        Assert.EndsWith("x.json", only.File, StringComparison.Ordinal);
        Assert.Equal((2, 11), (only.Line, only.Column));
        Assert.Contains("lone surrogate", only.Message, StringComparison.Ordinal);
    }

    /// <summary>A level that names a broken sound or skeleton says which file is broken and where.</summary>
    [Theory]
    [InlineData("sounds/Broken.json", "clip", "Broken", "sound 'Broken' could not be loaded: sounds/Broken.json:2:11: error: the string is not valid text")]
    [InlineData("characters/Broken.json", "skeleton", "characters/Broken", "skeleton 'characters/Broken': characters/Broken.json:2:11: error: the string is not valid text")]
    public void ALevelNamingABrokenAssetNamesTheAssetsFileAndPlace(string brokenFile, string field, string value, string expected)
    {
        using var temp = new TempFolder();
        // The asset lies in a subfolder of the temporary root, which must exist before the file
        // can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(temp.File(brokenFile))!);
        File.WriteAllText(temp.File(brokenFile), "{\n  \"name\": \"\\ud800\"\n}");
        var content = new ContentLibrary(temp.Path, EngineLog.Null);
        var registry = new TemplateRegistry()
            .RegisterComponent<Holder>()
            .RegisterAsset<AudioClip>(AudioContent.Resolver(content))
            .RegisterAsset<SkeletonData>(SkeletonData.Resolver(content));
        // The level is a single line, so its own place starts with "1:", whereas the fault in the
        // asset is at 2:11. One error has to carry both: the level's place in front and the
        // asset's place inside the message.
        string level = $"{{ \"root\": {{ \"id\": \"r\", \"components\": [{{ \"type\": \"Holder\", \"{field}\": \"{value}\" }}] }} }}";
        new SceneTemplateLoader(registry, content).LoadText("LevelNormal/Level1.json", level, out List<LoadError> errors);
        LoadError only = Assert.Single(errors);
        Assert.Contains(expected, only.ToString(), StringComparison.Ordinal);
        Assert.StartsWith("LevelNormal/Level1.json:1:", only.ToString(), StringComparison.Ordinal);
    }

    private sealed class Holder : Component
    {
        public AudioClip? Clip { get; set; }

        public SkeletonData? Skeleton { get; set; }
    }

    /// <summary>
    /// Gives the errors of a load that is expected to fail, whether it returns them or throws them.
    /// A result that is not an error list means that the text was accepted, and that throws, so a
    /// loader that lets bad text through cannot pass unnoticed.
    /// </summary>
    private static IReadOnlyList<LoadError> Errors(Func<object?> load)
    {
        try
        {
            return load() as List<LoadError> ?? throw new InvalidOperationException("the load passed");
        }
        catch (ContentLoadException e)
        {
            return e.Errors;
        }
    }
}
