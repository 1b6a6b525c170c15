using BenchmarkDotNet.Attributes;
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;

namespace Korrin.Benchmarks;

/// <summary>One headless frame of the boot scene, stepped and rendered into the recording renderer.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private DeterministicHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new EngineServices());
        GameHost.World = world;
        world.RegisterScene(GameSession.MainScene, GameScenes.BuildMain);
        world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(world);
        // Past start-up: the figure is for the steady state.
        _host.RunFrames(600);
    }

    [Benchmark]
    public void BootSceneFrame() => _host.Frame();
}
