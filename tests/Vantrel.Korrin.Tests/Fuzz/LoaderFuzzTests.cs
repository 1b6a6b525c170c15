using Vantrel.Core.Simulated;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Fuzz;

/// <summary>
/// A short, fixed run of the mutation fuzzer over every loader built on the JSON tree: each mutated
/// input ends in a result or in load errors that name the file and a place, never in another exception.
/// KORRIN_FUZZ_RUNS (inputs per loader) and KORRIN_FUZZ_SEED make it the long run the README describes;
/// KORRIN_FUZZ_SHARD ("k/n") loads only every n-th input of that sequence from the k-th, so that n processes
/// share one run, and KORRIN_FUZZ_VALIDATE_EVERY sets how often a level input goes through the whole validation.
/// </summary>
public class LoaderFuzzTests
{
    private static readonly string ContentRoot = Path.Join(AppContext.BaseDirectory, "content");

    private sealed record Loader(string SeedFile, int Runs, Func<ContentLibrary, Action<string, int>> Make);

    private static readonly Dictionary<string, Loader> Loaders = new()
    {
        ["level"] = new("LevelNormal/Level2.json", 400, static content =>
        {
            TemplateRegistry registry = KorrinTemplates.CreateRegistry(content);
            var loader = new SceneTemplateLoader(registry, content);
            var validator = new TemplateValidator(loader, LevelFiles.Schema(registry));
            int every = Setting("KORRIN_FUZZ_VALIDATE_EVERY") ?? 8;
            return (text, i) =>
            {
                // The schema check is slow (tens of milliseconds a document); the rest only go through the loader.
                List<LoadError> errors = i % every == 0 ? validator.ValidateText("LevelNormal/Level2.json", text) : Loaded(loader, text);
                Placed(errors, "LevelNormal/Level2.json", includedFrom: true);
            };
        }),
        ["skeleton"] = new("characters/heroine/heroine.json", 200, static content =>
            (text, _) => Expect(() => SkeletonData.Parse(content, text, "characters/heroine/heroine.json"), "characters/heroine/heroine.json")),
        ["sound"] = new("sounds/MusicEpisode1.json", 3000, static _ =>
            (text, _) => Expect(() => SoundDefinition.Parse("MusicEpisode1", "sounds/MusicEpisode1.json", text), "sounds/MusicEpisode1.json")),
        ["ads"] = new(null!, 3000, static _ => (text, _) => AdSettings.Parse(text, "ads.json", EngineLog.Null)),
        ["review"] = new(null!, 3000, static _ => (text, _) => ReviewSettings.Parse(text, "review.json", EngineLog.Null)),
        ["remote config"] = new(null!, 3000, static _ => (text, _) =>
        {
            if (SimulatedAnalyticsBackEnd.ParseValues("remote-config.json", text, []) is { } error)
            {
                Assert.StartsWith("remote-config.json:", error, StringComparison.Ordinal);
            }
        }),
    };

    // Settings files as a tester writes them, every key present.
    private static readonly Dictionary<string, string> Seeds = new()
    {
        ["ads"] = """
            { "sdkKey": "TEST-SDK-KEY-0000000000000000000000000000000000000000000000000000000000000000000000000",
              "interstitialUnitId": "00000000000000a1", "appOpenUnitIds": ["ca-app-pub-0000000000000000/0000000001",
              "ca-app-pub-0000000000000000/0000000002", "ca-app-pub-0000000000000000/0000000003"],
              "fillRate": 0.5, "networkOff": false, "loadDelayMinSeconds": 1, "loadDelayMaxSeconds": 2,
              "revenueMin": 0.01, "revenueMax": 0.02, "countryCode": "FR" }
            """,
        ["review"] = """{ "failRequest": true, "errorCode": 3, "requestDelaySeconds": 0.5 }""",
        ["remote config"] = """{ "loading_time": 2.5, "inter_capping_time": 30, "title": "Korrin", "ads_on": true }""",
    };

    public static TheoryData<string> LoaderNames => [.. Loaders.Keys];

    [Theory]
    [MemberData(nameof(LoaderNames))]
    public void MutatedInputsEndInPlacedErrorsNeverInExceptions(string name)
    {
        Loader loader = Loaders[name];
        var content = new ContentLibrary(ContentRoot, EngineLog.Null);
        string seed = Seeds.TryGetValue(name, out string? inline) ? inline : File.ReadAllText(Path.Join(ContentRoot, loader.SeedFile));
        Action<string, int> load = loader.Make(content);
        var mutator = new JsonMutator(seed, Setting("KORRIN_FUZZ_SEED") ?? 20261225);
        int runs = Setting("KORRIN_FUZZ_RUNS") ?? loader.Runs;
        (int shard, int shards) = Shard();
        for (int i = 0; i < runs; i++)
        {
            string input = mutator.Next();
            if (i % shards != shard)
            {
                continue;
            }

            try
            {
                load(input, i);
            }
            catch (Exception e)
            {
                Assert.Fail($"{name}, input {i}: {e.GetType().Name}: {e.Message}\n{Excerpt(input)}");
            }
        }
    }

    private static int? Setting(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) && value > 0 ? value : null;

    private static (int Shard, int Shards) Shard()
    {
        string[] parts = (Environment.GetEnvironmentVariable("KORRIN_FUZZ_SHARD") ?? "").Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], out int k) && int.TryParse(parts[1], out int n) && n > 0 && k >= 0 && k < n
            ? (k, n)
            : (0, 1);
    }

    private static List<LoadError> Loaded(SceneTemplateLoader loader, string text)
    {
        loader.LoadText("LevelNormal/Level2.json", text, out List<LoadError> errors);
        return errors;
    }

    private static void Expect(Action load, string file)
    {
        try
        {
            load();
        }
        catch (ContentLoadException e)
        {
            Placed(e.Errors, file);
        }
    }

    private static void Placed(IReadOnlyList<LoadError> errors, string file, bool includedFrom = false)
    {
        foreach (LoadError e in errors)
        {
            // A fault met inside an included piece (the level including it twice gives its objects' ids
            // twice) is shown at the piece's own place and names the level's place that included it.
            if (includedFrom && e.File != file)
            {
                Assert.True(File.Exists(Path.Join(ContentRoot, e.File)), $"no such piece: {e}");
                Assert.Contains($"(included from {file}:", e.Message, StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal(file, e.File);
            }

            Assert.True(e.Line > 0 && e.Column > 0, $"no place: {e}");
        }
    }

    private static string Excerpt(string input) => input.Length <= 2000 ? input : input[..2000] + "…";
}
