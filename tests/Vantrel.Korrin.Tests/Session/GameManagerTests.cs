using Vantrel.Ads;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Session;

[Collection(AllocationCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private TestGame game = new();

    public void Dispose() => game.Dispose();

    private void Restart(int width = 1080, int height = 1920, string? config = TestGame.TenLevels)
    {
        game.Dispose();
        game = new TestGame(width, height, config);
    }

    [Fact]
    public void First_launch_writes_new_records_and_starts_the_services()
    {
        var ads = new FakeAdManager();
        AdManagerFactory.SetAdManager(ads);
        game.World.Services.Platform.TargetFrameRate = 30;

        GameManager manager = game.Boot();

        Assert.Equal("""{"failCount":0,"appOpenCount":0,"firstOpen":true}""", game.Store.GetString("Data"));
        Assert.True(JsonRecord.TryRead(game.Store.GetString("DataLevelNormal"), out LevelData level, out _));
        Assert.Equal((0, 0, -1, 10, 0, 0), (level.LastProcessing, level.Current, level.LastWin, level.Count, level.MaxStageIndex, level.playedStageIndex));
        Assert.Same(manager, GameManager.Instance);
        Assert.Equal(GameState.SessionStart, manager.currentState);
        Assert.Equal(NetworkStatus.Good, manager.NetStatus);
        Assert.Equal(-1, manager.lastTimeShowInters);
        Assert.False(manager.FirebaseAppIsReady);
        Assert.Equal([true], ads.InitCalls);
        Assert.Equal(60, game.World.Services.Platform.TargetFrameRate);
        Assert.True(manager.GameObject.KeepAcrossScenes);
        Assert.True(manager.IsFirstOpen());
    }

    [Fact]
    public void Stage_building_starts_the_services_out_of_production()
    {
        Restart(config: """{"runningMode":"StageBuilding","levelCount":3}""");
        var ads = new FakeAdManager();
        AdManagerFactory.SetAdManager(ads);

        game.Boot();

        Assert.Equal([false], ads.InitCalls);
        Assert.Equal(3, GameManager.Instance.levelData.Count);
    }

    [Fact]
    public void Stored_records_are_read_and_left_as_they_were()
    {
        const string user = """{"failCount":4,"appOpenCount":9,"firstOpen":false}""";
        const string level = """{"LastProcessing":6,"Current":5,"LastWin":5,"Count":40,"MaxStageIndex":63,"playedStageIndex":64}""";
        game.Store.SetString("Data", user);
        game.Store.SetString("DataLevelNormal", level);

        GameManager manager = game.Boot();

        Assert.Equal((4, 9, false), (manager.userData.failCount, manager.userData.appOpenCount, manager.userData.firstOpen));
        Assert.Equal((6, 5, 40), (manager.levelData.LastProcessing, manager.levelData.Current, manager.levelData.Count));
        Assert.Equal(6, manager.GetCurrentLevelId());
        Assert.Equal(user, game.Store.GetString("Data"));
        Assert.Equal(level, game.Store.GetString("DataLevelNormal"));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_the_game_starts_afresh()
    {
        game.Store.SetString("DataLevelNormal", """{"LastProcessing":""");

        GameManager manager = game.Boot();

        Assert.Equal(10, manager.levelData.Count);
        Assert.Equal("""{"LastProcessing":""", game.Store.GetString("DataLevelNormal.bad"));
        Assert.True(JsonRecord.TryRead(game.Store.GetString("DataLevelNormal"), out LevelData rewritten, out _));
        Assert.Equal(10, rewritten.Count);
    }

    [Fact]
    public void Without_the_configuration_asset_the_built_in_defaults_apply()
    {
        Restart(config: null);

        GameManager manager = game.Boot();

        Assert.Equal(40, manager.levelData.Count);
        Assert.Equal(1, GameConfigManager.Instance.GameConfig.levelStart);
        Assert.True(game.EngineLogMentions("0GameConfig/GameConfig.json: error"));
    }

    [Fact]
    public void The_configuration_asset_replaces_the_defaults()
    {
        Restart(config: """{"runningMode":1,"levelCount":12,"levelStart":3,"levelPerChapter":4}""");

        game.Boot();
        GameConfig config = GameConfigManager.Instance.GameConfig;

        Assert.Equal((RunningMode.StageBuilding, 12, 3, 4), (config.runningMode, config.levelCount, config.levelStart, config.levelPerChapter));
        Assert.True(game.World.FindObject(KorrinBoot.ConfigHolderName)!.KeepAcrossScenes);
    }

    [Theory]
    [InlineData(1080, 1920, null, 9.6f)]
    [InlineData(1080, 2340, null, 11.4f)]
    [InlineData(1080, 2160, null, 10.8f)]
    [InlineData(1080, 1920, 50f, 19.3f)]
    public void The_camera_size_is_computed_when_first_started(int width, int height, float? ppu, float size)
    {
        Restart(width, height);
        if (ppu is float p)
        {
            game.World.SetService<IMainCanvasScaler>(new Scaler(p));
        }

        GameManager manager = game.Boot();
        Assert.Equal(0f, manager.GetMainCameraOrthoSize());
        game.Host.RunFrames(1);

        Assert.Equal(size, manager.GetMainCameraOrthoSize());
        Assert.NotNull(manager.reviewClient);
    }

    private sealed class Scaler(float ppu) : IMainCanvasScaler
    {
        public float ReferencePixelsPerUnit => ppu;
    }

    [Fact]
    public void A_closed_interstitial_restarts_the_pacing_clock_only_while_enabled()
    {
        GameManager manager = game.Boot();
        game.Host.RunFrames(30);

        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Assert.Equal(game.World.Clock.Time, (float)manager.lastTimeShowInters);
        Signals.Get<MAXInitializedEvent>().Dispatch();

        double before = manager.lastTimeShowInters;
        manager.Enabled = false;
        game.Host.RunFrames(30);
        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Assert.Equal(before, manager.lastTimeShowInters);
        Assert.Equal(0, Signals.Get<IntersShowCompletedEvent>().ListenerCount());
        Assert.Equal(0, Signals.Get<MAXInitializedEvent>().ListenerCount());
    }

    [Fact]
    public void A_second_session_start_leaves_the_first_in_charge()
    {
        GameManager first = game.Boot();
        GameConfigManager holder = GameConfigManager.Instance;

        GameManager second = KorrinBoot.BuildSessionStart(game.World);
        game.Host.RunFrames(1);

        Assert.Same(first, GameManager.Instance);
        Assert.Same(holder, GameConfigManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, Signals.Get<IntersShowCompletedEvent>().ListenerCount());
        var holders = new List<GameConfigManager>();
        game.World.FindComponents(holders);
        Assert.Single(holders);
    }

    [Fact]
    public void The_session_start_inside_a_build_batch_still_reads_the_configuration_first()
    {
        using (game.World.BeginBuild())
        {
            KorrinBoot.BuildSessionStart(game.World);
        }

        Assert.Equal(10, GameManager.Instance.levelData.Count);
    }

    [Fact]
    public void The_session_survives_a_scene_change()
    {
        game.World.RegisterScene("Other", _ => { });
        GameManager manager = game.Boot();

        game.World.LoadScene("Other");
        game.Host.RunFrames(1);

        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, GameManager.Instance);
        Assert.NotNull(GameConfigManager.InstanceOrNull);
    }

    [Fact]
    public void Steady_frames_after_the_session_start_allocate_nothing()
    {
        game.Boot();
        game.Host.Render = false;
        game.Host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(200);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Counting_a_failure_or_an_app_open_saves_the_user_record()
    {
        GameManager manager = game.Boot();

        manager.HandleUserFailCountChange();
        manager.IncreaseAppOpenCount();
        manager.IncreaseAppOpenCount();

        Assert.Equal("""{"failCount":1,"appOpenCount":2,"firstOpen":true}""", game.Store.GetString("Data"));
        Assert.Equal(2, manager.GetAppOpenCount());
    }

    [Fact]
    public void Clearing_the_first_open_flag_reaches_the_store_at_once()
    {
        GameManager manager = game.Boot();

        manager.SetFirstOpen(false);

        Assert.False(manager.IsFirstOpen());
        Assert.Equal("""{"failCount":0,"appOpenCount":0,"firstOpen":false}""", game.Store.GetString("Data"));
    }

    [Fact]
    public void The_level_record_is_saved_whole()
    {
        GameManager manager = game.Boot();
        manager.levelData.Current = 3;
        manager.levelData.MaxStageIndex = 42;

        manager.SaveLevelData();

        Assert.Equal("""{"LastProcessing":0,"Current":3,"LastWin":-1,"Count":10,"MaxStageIndex":42,"playedStageIndex":0}""", game.Store.GetString("DataLevelNormal"));
    }

    [Theory]
    [InlineData(3, 2, 32)]
    [InlineData(1, 1, 11)]
    [InlineData(5, 3, 53)]
    public void The_stage_index_joins_the_level_and_stage_numbers(int level, int stage, int index) =>
        Assert.Equal(index, game.Boot().GetStageIndex(level, stage));

    [Fact]
    public void Before_the_analytics_back_end_is_ready_the_fallback_values_apply()
    {
        GameManager manager = game.Boot();

        Assert.Equal((1.8f, 1), (manager.GetLoadingTime(), manager.GetAppOpenAdStart()));
        Assert.Equal((25, 25), (manager.GetTimeStartShowInters(), manager.GetTimeStepShowInters()));
    }

    [Fact]
    public void Story_flags_and_the_review_go_through_the_manager()
    {
        GameManager manager = game.Boot();
        game.Host.RunFrames(1);

        manager.SetWatchedStoryIntroOfLevel(12);
        manager.RequestInAppReview();
        game.Host.RunFrames(2);

        Assert.True(manager.HasWatchedStoryIntroOfLevel(12));
        Assert.False(manager.HasWatchedStoryIntroOfLevel(11));
        Assert.Equal(1, game.Store.GetInt("StoryIntro_12"));
    }

    [Fact]
    public void The_boot_keeps_a_template_source_the_world_already_has()
    {
        var source = new NoTemplates();
        game.World.SetService<ILevelTemplateSource>(source);

        game.Boot();
        Utils.LoadLevelTemplate(0);

        Assert.Same(source, game.World.GetService<ILevelTemplateSource>());
        Assert.Equal(["LevelNormal/Level1"], source.Asked);
    }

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
