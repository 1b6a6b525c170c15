/*
 * Tests templates that include shared piece files. Each test writes its pieces as JSON into a
 * temporary content folder, then passes a top-level template to the loader as text under the name
 * test.json. Valid templates are instantiated in a World, and the resulting objects show how the
 * including template's values were merged over the piece. Faulty ones must yield no template and
 * an error that names the file, the position and the chain of inclusions leading there.
 */
using System.Numerics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Templates;
using Vantrel.Engine.Tests.Storage;

namespace Vantrel.Engine.Tests.Templates;

/// <summary>Shared piece files included by a template, with overrides by id, and the faults they can carry.</summary>
[Collection("template-statics")]
public sealed class PieceTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly SceneTemplateLoader _loader;
    private readonly World _world = new();

    public PieceTests()
    {
        var registry = new TemplateRegistry().RegisterComponent<Station>();
        // The library is rooted at the temporary folder, so an include of pieces/rig resolves to
        // pieces/rig.json inside it.
        _loader = new SceneTemplateLoader(registry, new ContentLibrary(_content.Path, Vantrel.Engine.Diagnostics.EngineLog.Null));
        Directory.CreateDirectory(_content.File("pieces"));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Must run before LoadText, which reads the piece from disk; the name carries no extension,
    /// just as in an include.
    /// </summary>
    private void Piece(string name, string json) => File.WriteAllText(_content.File($"pieces/{name}.json"), json);

    /// <summary>
    /// finger sits below hand, two levels under the root, so a test can override it by id without
    /// restating hand.
    /// </summary>
    private const string Rig = """
    {
      "name": "rig",
      "root": {
        "id": "rig", "position": [1, 1],
        "components": [{ "type": "Station", "count": 1, "label": "piece" }],
        "children": [
          { "id": "arm", "components": [{ "type": "Station", "count": 2 }] },
          { "id": "hand", "children": [{ "id": "finger", "components": [{ "type": "Station", "count": 3 }] }] }
        ]
      }
    }
    """;

    /// <summary>
    /// Overrides are merged member by member. hero gives count 5 and no label, so the label "piece"
    /// survives from the rig. The child arm matches by id and is changed in place, while prop
    /// matches nothing in the piece and is added.
    /// </summary>
    [Fact]
    public void AnIncludedPieceTakesOverridesOfMembersComponentsAndChildrenById()
    {
        Piece("rig", Rig);
        const string level = """
        {
          "root": {
            "id": "level",
            "children": [{
              "include": "pieces/rig", "id": "hero", "position": [4, 5],
              "components": [{ "type": "Station", "count": 5 }],
              "children": [
                { "id": "arm", "active": false },
                { "id": "prop", "components": [{ "type": "Station", "count": 9 }] }
              ],
              "overrides": { "finger": { "components": [{ "type": "Station", "label": "deep" }] } }
            }]
          }
        }
        """;

        SceneTemplate? t = _loader.LoadText("test.json", level, out List<LoadError> errors);
        Assert.True(t is not null, string.Join("\n", errors));
        // Pieces holds the resolved file path, not the include text pieces/rig.
        Assert.Equal([_content.File("pieces/rig.json")], t!.Pieces);

        GameObject hero = t.Instantiate(_world, null).Transform.Find("hero")!.GameObject;
        Station s = hero.GetComponent<Station>()!;
        Assert.Equal(new Vector3(4, 5, 0), hero.Transform.LocalPosition);
        Assert.Equal((5, "piece"), (s.count, s.label));
        var stations = new List<Station>();
        hero.GetComponents(stations);
        // A component of a type the piece already has is merged into the existing one; appending
        // it would give two Stations here.
        Assert.Single(stations);

        GameObject arm = hero.Transform.Find("arm")!.GameObject;
        Assert.False(arm.ActiveSelf);
        Assert.Equal(2, arm.GetComponent<Station>()!.count);
        Assert.Equal(9, hero.Transform.Find("prop")!.GameObject.GetComponent<Station>()!.count);

        // The override sets just the label, so count 3 must still come from the piece.
        Station finger = hero.Transform.Find("hand")!.Find("finger")!.GameObject.GetComponent<Station>()!;
        Assert.Equal((3, "deep"), (finger.count, finger.label));
    }

    [Fact]
    public void APieceIncludedTwiceGivesTwoIndependentCopies()
    {
        Piece("lamp", """{"root": {"id": "lamp", "components": [{"type": "Station", "count": 1}]}}""");
        const string level = """
        {"root": {"id": "level", "children": [
          {"include": "pieces/lamp", "id": "left", "components": [{"type": "Station", "count": 2}]},
          {"include": "pieces/lamp", "id": "right"}
        ]}}
        """;

        SceneTemplate? t = _loader.LoadText("test.json", level, out List<LoadError> errors);
        Assert.True(t is not null, string.Join("\n", errors));
        Transform root = t!.Instantiate(_world, null).Transform;
        // Only the left inclusion overrides count; if the two shared parsed data, the right one
        // could show 2 as well.
        Assert.Equal(2, root.Find("left")!.GameObject.GetComponent<Station>()!.count);
        Assert.Equal(1, root.Find("right")!.GameObject.GetComponent<Station>()!.count);
    }

    [Fact]
    public void APieceIncludedTwiceUnderItsOwnIdNamesTheSecondInclusion()
    {
        Piece("lamp", """{"root": {"id": "lamp"}}""");
        const string level = """{"root": {"id": "level", "children": [{"include": "pieces/lamp"}, {"include": "pieces/lamp"}]}}""";

        Assert.Null(_loader.LoadText("test.json", level, out List<LoadError> errors));
        LoadError e = Assert.Single(errors);
        // Column 17 is the id value inside the piece, and column 79 is the second include value in
        // test.json. The first inclusion, at column 51, is valid and must not be blamed.
        Assert.Equal("pieces/lamp.json:1:17: error: duplicate id 'lamp' (included from test.json:1:79)", e.ToString());
    }

    /// <summary>
    /// Each row holds a label, the piece texts and the start of the expected error. Texts are
    /// separated by a bar and become a.json, b.json and so on. In the cycle row the fault lies in
    /// b.json, which includes a again, and the inclusion chain is listed from the innermost file
    /// outwards. The syntax row stops after the line number, leaving the column open.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        {
            "missing piece",
            "",
            "test.json:1:22: error: piece 'pieces/none' not found"
        },
        {
            "a piece that includes itself through another",
            """{"root": {"include": "pieces/b"}}|{"root": {"include": "pieces/a"}}""",
            "pieces/b.json:1:22: error: piece 'pieces/a' includes itself (pieces/a → pieces/b → pieces/a) (included from pieces/a.json:1:22, test.json:1:22)"
        },
        {
            "a fault inside a piece",
            """{"root": {"id": "x", "components": [{"type": "Nope"}]}}""",
            "pieces/a.json:1:46: error: unknown component 'Nope' (included from test.json:1:22)"
        },
        {
            "a syntax fault inside a piece",
            """{"root": {"id": "x",}}""",
            "pieces/a.json:1:"
        },
        {
            "an override of an id the piece lacks",
            """{"root": {"id": "x"}}""",
            "test.json:1:57: error: piece 'pieces/a' has no object 'ghost' to override"
        },
        {
            "a path out of the content folder",
            "",
            "test.json:1:22: error: piece '../secret':"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void PieceFaultsNameThePieceAndThePlaceThatIncludedIt(string fault, string pieces, string expected)
    {
        string[] texts = pieces.Length == 0 ? [] : pieces.Split('|');
        for (int i = 0; i < texts.Length; i++)
        {
            Piece(((char)('a' + i)).ToString(), texts[i]);
        }

        // The row's label selects the include path, so renaming a label in Faults silently sends
        // that row to pieces/a unless it is renamed here too.
        string include = fault switch
        {
            "missing piece" => "pieces/none",
            "a path out of the content folder" => "../secret",
            _ => "pieces/a",
        };
        // With this suffix the value of ghost starts at column 57, which is the position the
        // expected error names.
        string overrides = fault == "an override of an id the piece lacks" ? """, "overrides": {"ghost": {}}""" : "";
        // Three dollar signs make three braces an interpolation, so single and double braces stay
        // literal JSON; of the five closing braces at the end, two belong to the text.
        string level = $$$"""{"root": {"include": "{{{include}}}"{{{overrides}}}}}""";

        Assert.Null(_loader.LoadText("test.json", level, out List<LoadError> errors));
        // Other errors may accompany the expected one, but it must match from its first character,
        // file name included.
        Assert.Contains(errors, e => e.ToString().StartsWith(expected, StringComparison.Ordinal));
    }
}
