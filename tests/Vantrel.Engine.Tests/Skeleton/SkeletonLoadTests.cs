/*
 * Checks how skeleton JSON is parsed and loaded, mostly by its failures. A table of faulty texts
 * feeds one theory, which works out from a marker in the text where the error should point and
 * compares file, line, column and reason. The remaining tests cover several faults in one text,
 * loading by content path through the library, and the error string a template resolver hands
 * back. Parsing goes straight through the fixture, while the library and resolver tests first
 * write real files into its temporary content folder.
 */
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

/// <summary>
/// xUnit builds a new instance for every test case, so each case gets its own content folder and a
/// file written by one is not seen by another.
/// </summary>
public sealed class SkeletonLoadTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Each case is a file with one fault; the error must point at the first occurrence of the marker.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        {
            """
            {
              "bones": [
                { "name": "root" },
                { "name": "arm", "parent": "hand" },
                { "name": "hand", "parent": "root" }
              ]
            }
            """,
            "\"hand\" }", "bone 'arm': parent 'hand' is not listed before it"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "nope" } ]
            }
            """,
            "\"nope\"", "slot 's': unknown bone 'nope'"
        },
        {
            """
            {
              "bones": [ { "name": "root" }, { "name": "root", "parent": "root" } ]
            }
            """,
            "\"root\", \"parent\"", "bone 'root' is listed twice"
        },
        {
            """
            {
              "bones": [ { "name": "root", "rotaton": 5 } ]
            }
            """,
            "5", "bone: unknown member 'rotaton'"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ],
              "skins": { "default": { "s": { "a": { "image": "../../etc/passwd" } } } }
            }
            """,
            "\"../../etc/passwd\"", "art path 'rig/../../etc/passwd' is refused"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ],
              "skins": { "default": { "s": { "a": { "image": "missing" } } } }
            }
            """,
            "\"missing\"", "skin 'default', slot 's', attachment 'a': art 'rig/missing': art file not found"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "ghost" } ]
            }
            """,
            "\"ghost\"", "slot 's': no skin has its attachment 'ghost'"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "animations": { "a": { "bones": { "root": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } }
            }
            """,
            "0.5", "animation 'a', bone 'root', rotate: key 1 at 0.5 s comes before the key ahead of it at 1 s"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "animations": { "a": { "bones": { "root": { "rotate": [ { "curve": [1.5, 0, 0.5, 1] } ] } } } }
            }
            """,
            "[1.5", "control x values must lie between 0 and 1"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "animations": { "a": { "bones": { "root": { "translate": [ { "curve": "bouncy" } ] } } } }
            }
            """,
            "\"bouncy\"", "\"curve\" is \"linear\", \"stepped\" or a Bézier"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "eyes", "bone": "root", "color": "red" } ]
            }
            """,
            "\"red\"", "expected a colour"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "eyes", "bone": "root" } ],
              "animations": { "blink": { "slots": { "eyes": { "attachment": [ { "name": "shut" } ] } } } }
            }
            """,
            "\"shut\"", "no skin has an attachment 'shut' for slot 'eyes'"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "animations": { "a": { "bones": { "leg": { } } } }
            }
            """,
            "{ }", "animation 'a': unknown bone 'leg'"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "animations": { "a": { "duration": 0.5, "bones": { "root": { "rotate": [ { "time": 2 } ] } } } }
            }
            """,
            "0.5", "\"duration\" 0.5 is shorter than its last key at 2"
        },
        {
            """
            {
              "bones": [ { "name": "root" } ],
              "slots": [
            """,
            "[\n", "Expected depth"
        },
    };

    /// <summary>
    /// The parser is given text under the name "rig/rig.json" without that file existing, so the
    /// reported file name comes from the argument and the place from the text alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultIsReportedWithTheFileItsPlaceAndTheReason(string json, string marker, string reason)
    {
        // Raw string literals take the line endings of the source file. With CRLF the marker "[\n"
        // would keep its meaning but the counts below would depend on the checkout, so all cases
        // are brought to a bare \n first.
        json = json.Replace("\r\n", "\n", StringComparison.Ordinal);
        var e = Assert.Throws<ContentLoadException>(() => _fixture.Parse(json));
        LoadError error = e.Errors[0];

        Assert.Equal("rig/rig.json", error.File);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        if (marker == "[\n")
        {
            // A file cut short is reported at its end.
            Assert.Equal(json.Split('\n').Length, error.Line);
            return;
        }

        int at = json.IndexOf(marker, StringComparison.Ordinal);
        // Lines count from 1: the newlines ahead of the marker plus one.
        int line = json[..at].Count(c => c == '\n') + 1;
        // Columns count from 1 too. For the 'rotaton' case the 5 is at index 44 and the last
        // newline before it at index 1, giving column 43. On a first line LastIndexOf returns -1,
        // which gives at + 1. The markers lie past index 0, so at - 1 is a valid start.
        int column = at - json.LastIndexOf('\n', at - 1);
        Assert.Equal((line, column), (error.Line, error.Column));
        // The text form puts file, line and column ahead of the reason, separated by colons.
        Assert.StartsWith($"rig/rig.json:{line}:{column}: error: ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryFaultOfAFileIsReportedAtOnce()
    {
        const string json = """
            {
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "a", "bone": "x" }, { "name": "b", "bone": "y" } ]
            }
            """;
        var e = Assert.Throws<ContentLoadException>(() => _fixture.Parse(json));
        Assert.Equal(2, e.Errors.Count);
        Assert.StartsWith("rig/rig.json:3:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FilesLoadByContentPathAndABrokenOneYieldsNullThroughTheLibrary()
    {
        _fixture.Write("rig/rig.json", SkeletonFixture.Rig);
        // An empty bone list is valid JSON but not an acceptable skeleton, so this reaches the
        // skeleton's own checks and not just the JSON reader.
        _fixture.Write("rig/broken.json", "{ \"bones\": [] }");
        // The loader is registered before the first Load call, as the library is asked for the
        // type by its generic argument.
        SkeletonData.RegisterLoader(_fixture.Content);

        // Content paths carry no extension: "rig/rig" finds rig/rig.json.
        SkeletonData? data = _fixture.Content.Load<SkeletonData>("rig/rig");
        Assert.NotNull(data);
        Assert.Equal("rig", data.Name);
        // Animations keep the order in which the file lists them.
        Assert.Equal(["turn", "lift", "blink", "pointUp", "pointDown", "flash"], data.Animations.Select(a => a.Name));
        // A second load returns the same instance, so code that changes loaded data would change
        // it for other users of that path.
        Assert.Same(data, _fixture.Content.Load<SkeletonData>("rig/rig"));

        // The library turns a failed load into null, while SkeletonData.Load below throws for the
        // caller to handle.
        Assert.Null(_fixture.Content.Load<SkeletonData>("rig/broken"));
        var missing = Assert.Throws<ContentLoadException>(() => SkeletonData.Load(_fixture.Content, "rig/none"));
        // With no text to point into, the message has neither line nor column and names the
        // content path as it was asked for.
        Assert.Equal("rig/none: error: skeleton file not found", missing.Message);
    }

    [Fact]
    public void TheTemplateResolverReportsTheFaultsOfTheFile()
    {
        _fixture.Write("rig/broken.json", "{ \"bones\": [ { \"name\": \"root\", \"x\": \"left\" } ] }");
        // The resolver reports failure as null plus a message, without throwing. It prefixes the
        // skeleton's path to the located error, whose column 37 is the opening quote of "left".
        Vantrel.Engine.Templates.AssetResolver resolve = SkeletonData.Resolver(_fixture.Content);
        Assert.Null(resolve("rig/broken", out string? error));
        Assert.Equal("skeleton 'rig/broken': rig/broken.json:1:37: error: \"x\" must be a number, found the string \"left\"", error);
    }
}
