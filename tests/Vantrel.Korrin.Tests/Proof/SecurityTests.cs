/*
 * Checks that the content loader turns down bad paths, SVG art and level files, and says why. The
 * constructor builds a temporary content folder with files and links around it, which the path and
 * art tests load from; the level test uses the content folder beside the test binaries instead.
 * Path and art tests also check that text planted outside the folder does not show up in the
 * message.
 */
using System.Numerics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Proof;

/// <summary>
/// Hostile content: paths that try to leave the content folder, art that tries to read other files or
/// blow up, and levels naming types or operations the templates do not allow. Each is refused with a
/// message; nothing outside the content folder is read.
/// </summary>
public sealed class SecurityTests : IDisposable
{
    /// <summary>
    /// Written only to files outside the content folder, so finding it in a message means one of
    /// them was read.
    /// </summary>
    private const string Secret = "SECRET-OUTSIDE-CONTENT";
    private readonly string _folder = Path.Join(Path.GetTempPath(), "korrin-sec-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies one level inside _folder, so that "../" from it lands on files this test made.
    /// </summary>
    private readonly string _content;

    public SecurityTests()
    {
        _content = Path.Join(_folder, "content");
        Directory.CreateDirectory(Path.Join(_content, "art"));
        // Shares its first letters with "content": a check that only compared path prefixes would
        // take it for the content folder.
        Directory.CreateDirectory(Path.Join(_folder, "content-other"));
        File.WriteAllText(Path.Join(_content, "inside.json"), "{}");
        // Quoted, so the file is valid JSON and cannot be turned down merely for failing to parse.
        File.WriteAllText(Path.Join(_folder, "secret.json"), $"\"{Secret}\"");
        File.WriteAllText(Path.Join(_folder, "content-other", "secret.json"), $"\"{Secret}\"");
        File.WriteAllText(Path.Join(_folder, "secret.svg"), $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><title>{Secret}</title></svg>");
        // Windows may ask for privileges to create links, so none are made there.
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Join(_content, "linked.json"), Path.Join(_folder, "secret.json"));
            // A relative target is resolved from the link's own folder, so this reaches the same
            // file as the absolute link above.
            File.CreateSymbolicLink(Path.Join(_content, "relative.json"), "../secret.json");
            // Here the link is a folder in the middle of the path, while the last segment is an
            // ordinary file; checking only the last one would miss it.
            Directory.CreateSymbolicLink(Path.Join(_content, "other"), Path.Join(_folder, "content-other"));
            File.CreateSymbolicLink(Path.Join(_content, "art", "secret.svg"), "../../secret.svg");
            // Points to itself, so following it never reaches a file.
            File.CreateSymbolicLink(Path.Join(_content, "loop.json"), "loop.json");
            // A link that stays inside is still followed.
            File.CreateSymbolicLink(Path.Join(_content, "alias.json"), "inside.json");
        }
    }

    /// <summary>
    /// A recursive delete removes the links themselves and does not follow them.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each path comes with a piece of the expected message. "./inside.json" names a file that
    /// exists inside the folder and is still refused: the form of the path counts, not only where
    /// it leads. "{folder}" stands for the random folder, which static rows cannot know.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../secret.json", "'..'" },
        { "art/../../secret.json", "'..'" },
        { "/etc/passwd", "rooted" },
        { "{folder}/secret.json", "rooted" },
        { "inside.json\0.svg", "NUL" },
        { "../content-other/secret.json", "'..'" },
        { "..\\secret.json", "backslash" },
        { "C:/secret.json", "':'" },
        { "./inside.json", "'.'" },
        { "art//x.json", "empty segment" },
        { "linked.json", "link outside" },
        { "relative.json", "link outside" },
        { "other/secret.json", "link outside" },
        { "art/secret.svg", "link outside" },
        { "loop.json", "cannot be followed" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedPaths))]
    public void AContentPathThatLeavesTheContentFolderIsRefusedWithAMessage(string path, string reason)
    {
        Skip.If(OperatingSystem.IsWindows() && reason.Contains("link", StringComparison.Ordinal), "links need privileges on this system");
        path = path.Replace("{folder}", _folder, StringComparison.Ordinal);
        var log = new EngineLog(null);
        var content = new ContentLibrary(_content, log);

        // The two entry points refuse differently: ReadText returns null, LoadSprite throws.
        // Distinct folds repeats, so Single fails if they logged nothing or two different
        // messages.
        Assert.Null(content.ReadText(path, ".json"));
        Assert.Throws<ContentLoadException>(() => content.LoadSprite(path));
        string message = Assert.Single(log.RecentEngineMessages.Distinct());
        Assert.Contains($"{path}: error: ", message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ALinkThatStaysInsideTheContentFolderIsStillFollowed()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need privileges on this system");
        // The counterpart to the refusals: refusing links wholesale would fail here.
        Assert.Equal("{}", new ContentLibrary(_content, EngineLog.Null).ReadText("alias.json"));
    }

    /// <summary>
    /// Opening a FIFO to read blocks until something opens it to write, and nothing does here, so a
    /// loader that opened it would hang.
    /// </summary>
    [SkippableFact]
    public void ArtThatIsAFifoIsRefusedWithoutWaitingForAWriter()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "FIFOs are made with mkfifo");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Join(_content, "art", "pipe.svg")))
        {
            // The pipe must exist before the load, or the refusal would be for a missing file.
            mk.WaitForExit();
        }

        var log = new EngineLog(null);
        Assert.Null(new ContentLibrary(_content, log).TryLoadSprite("art/pipe"));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("art/pipe: error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Declares the xlink prefix, so the row using it is well-formed, and has a modest 64 by 64
    /// size, so a refusal comes from what the row adds.
    /// </summary>
    private const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"64\" height=\"64\">";

    /// <summary>
    /// In the nested entities a is 10 characters and each later one is ten of the one before, so i
    /// would expand to 10^9. The last two rows are refused for size: 9000 by 9000 is 81 million
    /// pixels, about 324 MB at four bytes each.
    /// </summary>
    public static TheoryData<string, string> RefusedArt => new()
    {
        { "<!DOCTYPE svg SYSTEM \"file:///etc/passwd\">" + Svg + "<rect width=\"4\" height=\"4\"/></svg>", "DTD" },
        { "<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/passwd\">]>" + Svg + "<text>&x;</text></svg>", "DTD" },
        { "<!DOCTYPE lolz [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\"><!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;\"><!ENTITY g \"&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;\"><!ENTITY h \"&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;\"><!ENTITY i \"&h;&h;&h;&h;&h;&h;&h;&h;&h;&h;\">]>" + Svg + "<text>&i;</text></svg>", "DTD" },
        { Svg + "<image href=\"file:///{folder}/secret.svg\" width=\"64\" height=\"64\"/></svg>", "points outside" },
        { Svg + "<image xlink:href=\"../secret.svg\" width=\"64\" height=\"64\"/></svg>", "points outside" },
        { Svg + "<use href=\"secret.svg#a\"/></svg>", "points outside" },
        { Svg + "<rect width=\"9\" height=\"9\" style=\"fill:url(file:///{folder}/secret.svg#g)\"/></svg>", "points outside" },
        { Svg + "<rect width=\"9\" height=\"9\" fill=\"url('https://example.invalid/p.svg#g')\"/></svg>", "points outside" },
        { Svg + "<style>@import url(\"{folder}/secret.css\");</style><rect width=\"9\" height=\"9\"/></svg>", "@import" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1000000\" height=\"1000000\"><rect width=\"9\" height=\"9\"/></svg>", "larger than" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9000\" height=\"9000\"><rect width=\"9\" height=\"9\"/></svg>", "pixels" },
    };

    [Theory]
    [MemberData(nameof(RefusedArt))]
    public void ArtThatReachesOutsideOrBlowsUpIsRefusedWithAMessageAndNoBigRaster(string svg, string reason)
    {
        File.WriteAllText(Path.Join(_content, "art", "hostile.svg"), svg.Replace("{folder}", _folder, StringComparison.Ordinal));
        // A real rasteriser is needed, because some refusals come only when the art is drawn.
        var device = new RasterisingDevice();
        var log = new EngineLog(null);
        var content = new ContentLibrary(_content, log) { Graphics = device };
        // Counts managed allocations on all threads; the limit below, 64 shifted left by 20, is
        // 67,108,864 bytes.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Sprite? sprite = content.TryLoadSprite("art/hostile");

        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "loading refused art allocated more than 64 MB");
        // A refusal by the rasteriser lands in the device's list, one made earlier by the library
        // only in the log.
        string? error = device.Errors.Count > 0 ? device.Errors[0] : log.RecentEngineMessages.LastOrDefault();
        // A refused drawing can still yield a sprite, as the device hands back a blank texture, so
        // a sprite is accepted only with exactly one recorded error.
        Assert.True(sprite is null || device.Errors.Count == 1, "hostile art was drawn without a refusal");
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// ToString, GetType and Finalize exist on every .NET object, so a lookup by plain reflection
    /// would find them; the rows expect them to be unknown as operations.
    /// </summary>
    public static TheoryData<string, string> RefusedLevels => new()
    {
        { """{"type": "System.IO.File"}""", "unknown component 'System.IO.File'" },
        { """{"type": "Process"}""", "unknown component 'Process'" },
        { """{"type": "LevelController", "eventStartCallStage": ["level.ToString"]}""", "no callable operation 'ToString'" },
        { """{"type": "LevelController", "eventStartCallStage": ["level.LevelController.GetType"]}""", "no callable operation 'GetType'" },
        { """{"type": "LevelController", "eventStartCallStage": ["level.Destroy"]}""", "no callable operation 'Destroy'" },
        { """{"type": "LevelController", "eventStartCallStage": ["@Environment.Exit"]}""", "unknown global 'Environment'" },
        { """{"type": "LevelController", "eventStartCallStage": [{"call": "level.Finalize", "arg": 1}]}""", "no callable operation 'Finalize'" },
    };

    [Theory]
    [MemberData(nameof(RefusedLevels))]
    public void ALevelNamingATypeOrOperationOutsideTheAllowListIsRefusedAtItsPlace(string component, string reason)
    {
        var content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null);
        var loader = new SceneTemplateLoader(KorrinTemplates.CreateRegistry(content), content);
        // Built as a single line, so the error's line must be 1, and a column past 1 shows that it
        // points into the text.
        string text = "{\"name\": \"Hostile\", \"root\": {\"id\": \"level\", \"components\": [" + component + "]}}";

        loader.LoadText("LevelNormal/Hostile.json", text, out List<LoadError> errors);

        // Other errors may be reported too, but exactly one must carry this reason.
        LoadError error = Assert.Single(errors, e => e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("LevelNormal/Hostile.json", error.File);
        Assert.Equal(1, error.Line);
        Assert.True(error.Column > 1);
    }

    /// <summary>Rasterises as the window does, without a window: what the real rasteriser refuses is recorded.</summary>
    private sealed class RasterisingDevice : IGraphicsDevice
    {
        public List<string> Errors { get; } = [];

        public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight)
        {
            using var bitmap = SvgRasterizer.Rasterize(svgText, pixelWidth, pixelHeight, out string? error);
            if (bitmap is null)
            {
                Errors.Add($"{name}: error: {error}");
            }

            return new NullGraphicsDevice().CreateSvgTexture(name, svgText, 1, 1);
        }

        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    }
}
