using BenchmarkDotNet.Attributes;
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Skeleton;
using Vantrel.Korrin;

namespace Korrin.Benchmarks;

/// <summary>One headless frame of the boot scene (the main screen over Level 1's idle scene), stepped and rendered into the recording renderer.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private DeterministicHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var services = new EngineServices
        {
            Content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null),
        };
        SkeletonData.RegisterLoader(services.Content);
        services.Platform.PersistentDataPath = Path.Join(Path.GetTempPath(), "korrin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(services.Platform.PersistentDataPath);
        var world = new World(services);
        GameHost.World = world;
        world.RegisterScene(GameSession.MainScene, MainSceneBuilder.BuildMain);
        world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(world);
        // Past start-up: the loading bar has handed over and the main screen shows Level 1's idle scene.
        _host.RunFrames(600);
        if (Vantrel.Korrin.GamePlayController.Instance?.currentLevel is null)
        {
            throw new InvalidOperationException("the boot scene did not reach the main screen");
        }
    }

    [Benchmark]
    public void BootSceneFrame() => _host.Frame();
}
