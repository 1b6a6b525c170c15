/*
 * Exercises the start of a game session and the records and services that GameManager keeps. A
 * test seeds the store, the world or the ad manager where it needs to, calls Boot, and reads the
 * results back through the manager or as raw JSON in _game.Store. Seeding comes before Boot,
 * because the records are read there. The camera size and the review client are ready only after a
 * first frame, so tests of them also call RunFrames. Restart swaps in a game with another screen
 * or configuration and therefore comes before any seeding.
 */
using Vantrel.Ads;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Session;

/// <summary>
/// xUnit runs the test classes of one collection one after another, not in parallel with each
/// other.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The old game is disposed before the new one is built. A null config stands for a missing
    /// configuration asset.
    /// </summary>
    private void Restart(int width = 1080, int height = 1920, string? config = TestGame.TenLevels)
    {
        _game.Dispose();
        _game = new TestGame(width, height, config);
    }

    [Fact]
    public void FirstLaunchWritesNewRecordsAndStartsTheServices()
    {
        var ads = new FakeAdManager();
        AdManagerFactory.SetAdManager(ads);
        // A value other than 60, so that the check below shows the boot setting the rate.
        _game.World.Services.Platform.TargetFrameRate = 30;

        GameManager manager = _game.Boot();

        Assert.Equal("""{"failCount":0,"appOpenCount":0,"firstOpen":true}""", _game.Store.GetString("Data"));
        Assert.True(JsonRecord.TryRead(_game.Store.GetString("DataLevelNormal"), out LevelData level, out _));
        // A new record has no win yet, hence the -1, and takes its count of 10 from the
        // configuration.
        Assert.Equal((0, 0, -1, 10, 0, 0), (level.LastProcessing, level.Current, level.LastWin, level.Count, level.MaxStageIndex, level.playedStageIndex));
        Assert.Same(manager, GameManager.Instance);
        Assert.Equal(GameState.SessionStart, manager.currentState);
        Assert.Equal(NetworkStatus.Good, manager.NetStatus);
        Assert.Equal(-1, manager.lastTimeShowInters);
        Assert.False(manager.FirebaseAppIsReady);
        Assert.Equal([true], ads.InitCalls);
        Assert.Equal(60, _game.World.Services.Platform.TargetFrameRate);
        Assert.True(manager.GameObject.KeepAcrossScenes);
        Assert.True(manager.IsFirstOpen());
    }

    [Fact]
    public void StageBuildingStartsTheServicesOutOfProduction()
    {
        Restart(config: """{"runningMode":"StageBuilding","levelCount":3}""");
        var ads = new FakeAdManager();
        AdManagerFactory.SetAdManager(ads);

        _game.Boot();

        // False here and true in the first-launch test: the flag tells the ad manager whether the
        // game runs in production.
        Assert.Equal([false], ads.InitCalls);
        Assert.Equal(3, GameManager.Instance.levelData.Count);
    }

    [Fact]
    public void StoredRecordsAreReadAndLeftAsTheyWere()
    {
        const string user = """{"failCount":4,"appOpenCount":9,"firstOpen":false}""";
        // The stored count of 40 differs from the 10 in the configuration, so reading 40 back
        // shows that an existing record wins.
        const string level = """{"LastProcessing":6,"Current":5,"LastWin":5,"Count":40,"MaxStageIndex":63,"playedStageIndex":64}""";
        _game.Store.SetString("Data", user);
        _game.Store.SetString("DataLevelNormal", level);

        GameManager manager = _game.Boot();

        Assert.Equal((4, 9, false), (manager.userData.failCount, manager.userData.appOpenCount, manager.userData.firstOpen));
        Assert.Equal((6, 5, 40), (manager.levelData.LastProcessing, manager.levelData.Current, manager.levelData.Count));
        Assert.Equal(6, manager.GetCurrentLevelId());
        Assert.Equal(user, _game.Store.GetString("Data"));
        Assert.Equal(level, _game.Store.GetString("DataLevelNormal"));
    }

    [Fact]
    public void AnUnreadableRecordIsKeptAsideAndTheGameStartsAfresh()
    {
        _game.Store.SetString("DataLevelNormal", """{"LastProcessing":""");

        GameManager manager = _game.Boot();

        Assert.Equal(10, manager.levelData.Count);
        // The text that could not be parsed is kept under the same key with .bad added, while the
        // main key receives a fresh record that parses.
        Assert.Equal("""{"LastProcessing":""", _game.Store.GetString("DataLevelNormal.bad"));
        Assert.True(JsonRecord.TryRead(_game.Store.GetString("DataLevelNormal"), out LevelData rewritten, out _));
        Assert.Equal(10, rewritten.Count);
    }

    [Fact]
    public void WithoutTheConfigurationAssetTheBuiltInDefaultsApply()
    {
        Restart(config: null);

        GameManager manager = _game.Boot();

        // 40 is the built-in count; the usual test configuration would give 10.
        Assert.Equal(40, manager.levelData.Count);
        Assert.Equal(1, GameConfigManager.Instance.GameConfig.levelStart);
        Assert.True(_game.EngineLogMentions("0GameConfig/GameConfig.json: error"));
    }

    [Fact]
    public void TheConfigurationAssetReplacesTheDefaults()
    {
        // The mode is given as a number here and by name in the StageBuilding test; both forms are
        // accepted.
        Restart(config: """{"runningMode":1,"levelCount":12,"levelStart":3,"levelPerChapter":4}""");

        _game.Boot();
        GameConfig config = GameConfigManager.Instance.GameConfig;

        Assert.Equal((RunningMode.StageBuilding, 12, 3, 4), (config.runningMode, config.levelCount, config.levelStart, config.levelPerChapter));
        Assert.True(_game.World.FindObject(SessionStartBuilder.ConfigHolderName)!.KeepAcrossScenes);
    }

    /// <summary>
    /// At the same width a taller screen gives a larger size: 9.6 at 1920, 10.8 at 2160 and 11.4 at
    /// 2340. Half of 100 pixels per unit on the first screen gives 19.3, not exactly twice 9.6. The
    /// size is thus not in plain proportion to either input, and these rows pin the exact results.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, null, 9.6f)]
    [InlineData(1080, 2340, null, 11.4f)]
    [InlineData(1080, 2160, null, 10.8f)]
    [InlineData(1080, 1920, 50f, 19.3f)]
    public void TheCameraSizeIsComputedWhenFirstStarted(int width, int height, float? ppu, float size)
    {
        Restart(width, height);
        if (ppu is float p)
        {
            _game.World.SetService<IMainCanvasScaler>(new Scaler(p));
        }

        GameManager manager = _game.Boot();
        // Boot alone leaves the size at 0; it is worked out in the first frame, so code that asks
        // earlier gets 0.
        Assert.Equal(0f, manager.GetMainCameraOrthoSize());
        _game.Host.RunFrames(1);

        Assert.Equal(size, manager.GetMainCameraOrthoSize());
        Assert.NotNull(manager.reviewClient);
    }

    private sealed class Scaler(float ppu) : IMainCanvasScaler
    {
        public float ReferencePixelsPerUnit => ppu;
    }

    [Fact]
    public void AClosedInterstitialRestartsThePacingClockOnlyWhileEnabled()
    {
        GameManager manager = _game.Boot();
        _game.Host.RunFrames(30);

        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Assert.Equal(_game.World.Clock.Time, (float)manager.lastTimeShowInters);
        Signals.Get<MAXInitializedEvent>().Dispatch();

        // Taken after both events, so the comparison below covers just the time the manager is
        // disabled.
        double before = manager.lastTimeShowInters;
        manager.Enabled = false;
        // The clock has to move on here, or an event that was still handled would store the same
        // time and go unnoticed.
        _game.Host.RunFrames(30);
        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Assert.Equal(before, manager.lastTimeShowInters);
        Assert.Equal(0, Signals.Get<IntersShowCompletedEvent>().ListenerCount());
        Assert.Equal(0, Signals.Get<MAXInitializedEvent>().ListenerCount());
    }

    [Fact]
    public void ASecondSessionStartLeavesTheFirstInCharge()
    {
        GameManager first = _game.Boot();
        GameConfigManager holder = GameConfigManager.Instance;

        GameManager second = SessionStartBuilder.BuildSessionStart(_game.World);
        _game.Host.RunFrames(1);

        Assert.Same(first, GameManager.Instance);
        Assert.Same(holder, GameConfigManager.Instance);
        Assert.True(second.IsDestroyed);
        // One listener, not two: the second manager leaves no subscription behind, which would
        // otherwise handle the event twice.
        Assert.Equal(1, Signals.Get<IntersShowCompletedEvent>().ListenerCount());
        var holders = new List<GameConfigManager>();
        _game.World.FindComponents(holders);
        Assert.Single(holders);
    }

    [Fact]
    public void TheSessionStartInsideABuildBatchStillReadsTheConfigurationFirst()
    {
        using (_game.World.BeginBuild())
        {
            SessionStartBuilder.BuildSessionStart(_game.World);
        }

        // The 10 comes from the configuration; had the manager made its level record first, the
        // built-in 40 would stand here.
        Assert.Equal(10, GameManager.Instance.levelData.Count);
    }

    [Fact]
    public void TheSessionSurvivesASceneChange()
    {
        _game.World.RegisterScene("Other", _ => { });
        GameManager manager = _game.Boot();

        _game.World.LoadScene("Other");
        _game.Host.RunFrames(1);

        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, GameManager.Instance);
        Assert.NotNull(GameConfigManager.InstanceOrNull);
    }

    [Fact]
    public void SteadyFramesAfterTheSessionStartAllocateNothing()
    {
        _game.Boot();
        // Drawing is off and ten frames run first, which keeps rendering and start-up work out of
        // the measurement. The counter covers the current thread alone, so the frames must run on
        // it.
        _game.Host.Render = false;
        _game.Host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _game.Host.RunFrames(200);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CountingAFailureOrAnAppOpenSavesTheUserRecord()
    {
        GameManager manager = _game.Boot();

        manager.HandleUserFailCountChange();
        manager.IncreaseAppOpenCount();
        manager.IncreaseAppOpenCount();

        // No separate save call is made; the counting methods write the record themselves.
        Assert.Equal("""{"failCount":1,"appOpenCount":2,"firstOpen":true}""", _game.Store.GetString("Data"));
        Assert.Equal(2, manager.GetAppOpenCount());
    }

    [Fact]
    public void ClearingTheFirstOpenFlagReachesTheStoreAtOnce()
    {
        GameManager manager = _game.Boot();

        manager.SetFirstOpen(false);

        Assert.False(manager.IsFirstOpen());
        Assert.Equal("""{"failCount":0,"appOpenCount":0,"firstOpen":false}""", _game.Store.GetString("Data"));
    }

    [Fact]
    public void TheLevelRecordIsSavedWhole()
    {
        GameManager manager = _game.Boot();
        manager.levelData.Current = 3;
        manager.levelData.MaxStageIndex = 42;

        manager.SaveLevelData();

        // The fields left alone are written along with the two changed ones.
        Assert.Equal("""{"LastProcessing":0,"Current":3,"LastWin":-1,"Count":10,"MaxStageIndex":42,"playedStageIndex":0}""", _game.Store.GetString("DataLevelNormal"));
    }

    /// <summary>
    /// For the single digits used here the index is level times ten plus stage: level 3, stage 2
    /// gives 32.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 32)]
    [InlineData(1, 1, 11)]
    [InlineData(5, 3, 53)]
    public void TheStageIndexJoinsTheLevelAndStageNumbers(int level, int stage, int index) =>
        Assert.Equal(index, _game.Boot().GetStageIndex(level, stage));

    [Fact]
    public void BeforeTheAnalyticsBackEndIsReadyTheFallbackValuesApply()
    {
        GameManager manager = _game.Boot();

        // Nothing in this test makes the back end ready, and FirebaseAppIsReady is false after a
        // boot, so the getters must answer without it.
        Assert.Equal((1.8f, 1), (manager.GetLoadingTime(), manager.GetAppOpenAdStart()));
        Assert.Equal((25, 25), (manager.GetTimeStartShowInters(), manager.GetTimeStepShowInters()));
    }

    [Fact]
    public void StoryFlagsAndTheReviewGoThroughTheManager()
    {
        GameManager manager = _game.Boot();
        // The review client exists after the first frame, so that frame runs before the review is
        // requested.
        _game.Host.RunFrames(1);

        manager.SetWatchedStoryIntroOfLevel(12);
        manager.RequestInAppReview();
        _game.Host.RunFrames(2);

        Assert.True(manager.HasWatchedStoryIntroOfLevel(12));
        Assert.False(manager.HasWatchedStoryIntroOfLevel(11));
        // The flag has a key of its own for each level number, which is why setting 12 leaves 11
        // unwatched.
        Assert.Equal(1, _game.Store.GetInt("StoryIntro_12"));
    }

    [Fact]
    public void TheBootKeepsATemplateSourceTheWorldAlreadyHas()
    {
        var source = new NoTemplates();
        // Registered before the boot, so that the checks below show the boot leaving it in place.
        _game.World.SetService<ILevelTemplateSource>(source);

        _game.Boot();
        Utils.LoadLevelTemplate(0);

        Assert.Same(source, _game.World.GetService<ILevelTemplateSource>());
        // The level index counts from 0 and the template name from 1: index 0 asks for Level1.
        Assert.Equal(["LevelNormal/Level1"], source.Asked);
    }

    /// <summary>
    /// Notes the paths asked for and answers null, so a load can be followed without real
    /// templates.
    /// </summary>
    private sealed class NoTemplates : ILevelTemplateSource
    {
        public List<string> Asked { get; } = [];

        public LevelTemplate? Load(string path)
        {
            Asked.Add(path);
            return null;
        }
    }
}
