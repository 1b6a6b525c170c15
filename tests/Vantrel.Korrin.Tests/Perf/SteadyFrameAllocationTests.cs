using System.Globalization;
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;

namespace Vantrel.Korrin.Tests.Perf;

/// <summary>
/// The boot scene (the main screen over Level 1's idle scene, from the content folder) once past
/// start-up: its looping chains, tweens, the heroine, the music loop and the banner must run without
/// allocating. The banner's refresh every half minute makes a new ad and is a real service event, so the
/// frames are counted from the moment a refreshed banner has arrived, well inside the next wait.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const int SteadyFrames = 600;

    private readonly TempFolder data = new(create: false);
    private readonly GameSession session;
    private readonly World world;
    private readonly DeterministicHost host;

    public SteadyFrameAllocationTests()
    {
        var options = new RunOptions { DataDir = data, Headless = true };
        session = GameSession.Open(options, TextWriter.Null);
        world = session.CreateWorld(w => GameScenes.BuildMain(w, options));
        world.LoadScene(GameSession.MainScene);
        host = new DeterministicHost(world);
    }

    public void Dispose()
    {
        session.Dispose();
        data.Dispose();
    }

    [Fact]
    public void SteadyFramesOfTheBootSceneAllocateNothing()
    {
        // Past start-up and the first pass of every loop (the music restarts after 20 s), whose lists
        // grow to their working size once.
        host.RunFrames(25 * 60);
        Assert.NotNull(GamePlayController.Instance?.currentLevel);

        Vantrel.Core.Simulated.SimulatedMediationService mediation = Assert.IsType<Vantrel.Core.Simulated.SimulatedMediationService>(world.GetService<IMediationService>());
        int banners = 0;
        void OnBanner(string id, MediationAdInfo ad) => banners++;
        mediation.BannerLoaded += OnBanner;
        try
        {
            host.RunUntilOrFail(() => banners > 0, 60 * 60, "no banner refresh arrived");
        }
        finally
        {
            mediation.BannerLoaded -= OnBanner;
        }

        Assert.True(SteadyFrames / 60.0 < mediation.Settings.BannerRefreshSeconds, "the window must end before the next refresh");
        var allocating = new List<string>();
        long total = 0;
        for (int i = 0; i < SteadyFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                total += bytes;
                allocating.Add(string.Create(CultureInfo.InvariantCulture, $"t={world.Clock.RealTime:F3}: {bytes} B"));
            }
        }

        Assert.True(total == 0, $"{total} B in {allocating.Count} of {SteadyFrames} steady frames: " + string.Join(", ", allocating));
    }
}
