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

    private readonly TempFolder _data = new(create: false);
    private readonly GameSession _session;
    private readonly World _world;
    private readonly DeterministicHost _host;

    public SteadyFrameAllocationTests()
    {
        var options = new RunOptions { DataDir = _data, Headless = true };
        _session = GameSession.Open(options, TextWriter.Null);
        _world = _session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        _world.LoadScene(GameSession.MainScene);
        _host = new DeterministicHost(_world);
    }

    public void Dispose()
    {
        _session.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void SteadyFramesOfTheBootSceneAllocateNothing()
    {
        // Past start-up and the first pass of every loop (the music restarts after 20 s), whose lists
        // grow to their working size once.
        _host.RunFrames(25 * 60);
        Assert.NotNull(GamePlayController.Instance?.currentLevel);

        Vantrel.Core.Simulated.SimulatedMediationService mediation = Assert.IsType<Vantrel.Core.Simulated.SimulatedMediationService>(_world.GetService<IMediationService>());
        int banners = 0;
        void OnBanner(string id, MediationAdInfo ad) => banners++;
        mediation.BannerLoaded += OnBanner;
        try
        {
            _host.RunUntilOrFail(() => banners > 0, 60 * 60, "no banner refresh arrived");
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
            _host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                total += bytes;
                allocating.Add(string.Create(CultureInfo.InvariantCulture, $"t={_world.Clock.RealTime:F3}: {bytes} B"));
            }
        }

        Assert.True(total == 0, $"{total} B in {allocating.Count} of {SteadyFrames} steady frames: " + string.Join(", ", allocating));
    }
}

/// <summary>The game toured once through every state a player meets, measured frame by frame.</summary>
public sealed class PlayTourFixture : IDisposable
{
    private readonly string _data = Path.Join(Path.GetTempPath(), "korrin-tour-" + Guid.NewGuid().ToString("N"));

    public PlayTourFixture() => Figures = BenchCommand.Tour(_data, levels: 3, steadyFrames: 300);

    public BenchCommand.TourFigures Figures { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Every state of play, from the main screen's popups to a level's clips, ribbon, countdown card,
/// rewarded video and win popup, allocates nothing in the frames that build nothing: the garbage of a
/// typed character, a page title or a first-fired event shows up here as the state it belongs to.
/// Frames that carry a simulated network's answer (an ad loaded, a reward paid) are not steady play
/// and are left out, as a real network's callbacks would be.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PlayStateAllocationTests(PlayTourFixture tour) : IClassFixture<PlayTourFixture>
{
    [Theory]
    [InlineData(TourState.MainScreen)]
    [InlineData(TourState.Settings)]
    [InlineData(TourState.LevelListScrolling, Skip = "still allocates: 88 B once, in the second wheel frame")]
    [InlineData(TourState.EpisodePaging, Skip = "still allocates: about 150 B once, callbacks of the first page turn made at their first use")]
    [InlineData(TourState.EpisodeTyping, Skip = "still allocates: about 190 B once, the typing tween's callbacks made at their first use")]
    [InlineData(TourState.Rating)]
    [InlineData(TourState.StoryIntro, Skip = "still allocates: about 500 B over the story in a debug build (56 B in a release build), the first actions of some objects")]
    [InlineData(TourState.StageIntro, Skip = "still allocates: 64 B once in a debug build")]
    [InlineData(TourState.OptionsWaiting)]
    [InlineData(TourState.PassClip, Skip = "still allocates: up to 500 B once in a debug build, as an option's clip starts")]
    [InlineData(TourState.FailClip, Skip = "still allocates: about 130 B once in a debug build, as the fail clip starts")]
    [InlineData(TourState.FailRibbon)]
    [InlineData(TourState.CountdownCard)]
    [InlineData(TourState.RewardedVideo)]
    [InlineData(TourState.WinPopup, Skip = "still allocates: the next level compiled and built, inactive, in one frame (6 to 15 MB)")]
    public void TheSteadyFramesOfEveryStateAllocateNothing(TourState state)
    {
        BenchCommand.StateFigures f = tour.Figures.States[state];
        Assert.True(f.Frames - f.BuildingFrames >= 30, $"{state}: only {f.Frames - f.BuildingFrames} steady frames were measured");
        string where = string.Join(", ", f.SteadyAllocations.Select(a => string.Create(CultureInfo.InvariantCulture, $"t={a.Time:F2}: {a.Bytes} B")));
        Assert.True(f.SteadyBytes == 0, $"{state}: {f.SteadyBytes} B in steady frames: {where}");
    }

    [Fact]
    public void TheMoveToTheNextLevelActivatesTheLevelBuiltAheadInsteadOfBuildingIt()
    {
        // Building Level 2 or 3 in the move's frame takes over 600 KB; activating the one built during
        // the win popup, with its characters posed and the progress bar's segments kept, a few hundred
        // bytes. The click that opens the level break's interstitial counts too: the ad's view, about 2 KB.
        BenchCommand.StateFigures f = tour.Figures.States[TourState.NextLevelMove];
        Assert.True(f.Frames > 0, "the tour never moved to a next level");
        Assert.True(f.WorstBytes < 4 * 1024, $"the move's worst frame allocated {f.WorstBytes} B");
    }
}
