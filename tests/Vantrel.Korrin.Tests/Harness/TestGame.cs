using Vantrel.Ads;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>
/// A fresh world on the deterministic host with a memory store, a screen of the given size, a main
/// camera and a private content folder. It becomes the running world of the flow that makes it (the test's); disposing tears it down.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const string TenLevels = """{"runningMode":"Production","levelCount":10,"levelStart":1,"levelPerChapter":5}""";

    private readonly TempFolder _contentRoot = new();

    public TestGame(int width = 1080, int height = 1920, string? config = TenLevels)
    {
        if (config is not null)
        {
            WriteContent("0GameConfig/GameConfig.json", config);
        }

        Log = new EngineLog(null);
        Store = new MemoryKeyValueStore();
        var services = new EngineServices
        {
            Log = Log,
            Store = Store,
            Content = new ContentLibrary(_contentRoot, Log),
            Screen = new Screen { Width = width, Height = height },
        };
        World = new World(services);
        Host = new DeterministicHost(World);
        GameHost.World = World;
        AdManagerFactory.SetAdManager(new NullAdManager());

        var camera = new GameObject(World, "Main Camera") { Tag = ObjTag.MainCamera };
        camera.AddComponent<Camera>();
    }

    public World World { get; }

    public DeterministicHost Host { get; }

    public MemoryKeyValueStore Store { get; }

    public EngineLog Log { get; }

    public void WriteContent(string relativePath, string text)
    {
        string full = Path.Join(_contentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Builds the start-up objects in their order: the configuration holder, then the game manager.</summary>
    public GameManager Boot() => SessionStartBuilder.BuildSessionStart(World);

    /// <summary>An active object with a plain component to run routines on.</summary>
    public Owner AddOwner(string name = "Owner") => new GameObject(World, name).AddComponent<Owner>();

    public GameConfigManager AddConfigHolder() =>
        new GameObject(World, "GameConfigManager").AddComponent<GameConfigManager>();

    /// <summary>Engine messages that mention <paramref name="text"/>.</summary>
    public bool EngineLogMentions(string text)
    {
        IReadOnlyList<string> lines = Log.RecentEngineMessages;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Makes this game's world the running one until the scope ends: for a test that drives two games,
    /// and for teardown, which the test runner may call outside the flow that made the game.
    /// </summary>
    public GameHost.Scope Enter() => GameHost.Enter(World);

    public void Dispose()
    {
        using (Enter())
        {
            World.DestroyAll();
        }

        Log.Dispose();
        _contentRoot.Dispose();
    }
}

/// <summary>A component that only owns routines.</summary>
internal sealed class Owner : Component;

/// <summary>An image as far as fades see it.</summary>
internal sealed class TestImage(Color color) : IHasColor
{
    public Color Color { get; set; } = color;
}

/// <summary>A canvas group as far as fades see it.</summary>
internal sealed class TestGroup(float alpha) : IHasAlpha
{
    public float Alpha { get; set; } = alpha;
}
