using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class UtilsTests : IDisposable
{
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private void UseScreen(int width, int height)
    {
        _game.Dispose();
        _game = new TestGame(width, height);
    }

    [Theory]
    [InlineData(0.5625f, 2, 0.56f)]
    [InlineData(0.125f, 2, 0.12f)] // a tie goes to the even neighbour
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(0.25f, 1, 0.2f)]
    [InlineData(0.75f, 1, 0.8f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-0.25f, 1, -0.2f)]
    [InlineData(-0.75f, 1, -0.8f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(-3.5f, 0, -4f)]
    [InlineData(-0.5625f, 2, -0.56f)]
    [InlineData(0.4615385f, 2, 0.46f)]
    [InlineData(9.642857f, 1, 9.6f)]
    [InlineData(11.4f, 1, 11.4f)]
    [InlineData(7f, 3, 7f)]
    public void Round_goes_to_the_nearest_and_ties_to_even(float value, int digits, float expected) =>
        Assert.Equal(expected, Utils.Round(value, digits));

    [Theory]
    [InlineData(1080, 1920, 0.56f, 30f)]
    [InlineData(1440, 2560, 0.56f, 30f)]
    [InlineData(1080, 2160, 0.5f, 80f)]
    [InlineData(1080, 2340, 0.46f, 80f)]
    [InlineData(1200, 1920, 0.62f, 20f)]
    [InlineData(1080, 2000, 0.54f, 50f)]
    public void The_banner_gap_follows_the_rounded_screen_aspect(int width, int height, float aspect, float gap)
    {
        UseScreen(width, height);

        Assert.Equal(aspect, Utils.GetCurrentScreenAspect());
        Assert.Equal(gap, Utils.GetBannerOptionsGapY());
    }

    [Theory]
    [InlineData(0.56f, 100f, 9.6f)]
    [InlineData(0.46f, 100f, 11.4f)] // the background's height wins over its width
    [InlineData(0.5f, 100f, 10.8f)]
    [InlineData(0.62f, 100f, 8.7f)]
    public void The_camera_size_keeps_the_view_inside_the_background(float aspect, float ppu, float size) =>
        Assert.Equal(size, Utils.Round(Utils.CalculateOrthographicSize(aspect, ppu), 1));

    [Fact]
    public void Shuffling_moves_every_entry_and_keeps_them_all()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            QaSwitches.Current.ShuffleRandom = new Random(seed);
            var two = new List<string> { "A", "B" };
            Utils.Shuffle(two);
            Assert.Equal(["B", "A"], two);

            var five = new List<int> { 0, 1, 2, 3, 4 };
            Utils.Shuffle(five);
            Assert.Equal([0, 1, 2, 3, 4], five.Order());
            for (int i = 0; i < five.Count; i++)
            {
                Assert.NotEqual(i, five[i]);
            }
        }
    }

    [Fact]
    public void Three_entries_end_as_one_of_their_two_rotations_and_both_occur()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 200; seed++)
        {
            var three = new List<char> { 'A', 'B', 'C' };
            Utils.Shuffle(three, new Random(seed));
            seen.Add(new string([.. three]));
        }

        Assert.Equal(["BCA", "CAB"], seen.Order());
    }

    [Fact]
    public void Shuffling_fewer_than_two_entries_changes_nothing()
    {
        var one = new List<int> { 7 };
        var none = new List<int>();
        Utils.Shuffle(one);
        Utils.Shuffle(none);

        Assert.Equal([7], one);
        Assert.Empty(none);
    }

    [Theory]
    [InlineData(0, 1, "LevelNormal/Level1")]
    [InlineData(39, 1, "LevelNormal/Level40")]
    [InlineData(11, 1, "LevelNormal/Level12")]
    [InlineData(0, 5, "LevelNormal/Level5")]
    [InlineData(-1, 1, "LevelNormal/Level0")]
    public void A_level_id_plus_the_start_number_names_its_template(int levelId, int levelStart, string path) =>
        Assert.Equal(path, Utils.GetLevelTemplatePath(levelId, new GameConfig { levelStart = levelStart }, null));

    [Theory]
    [InlineData(0, "LevelNormal/Forest")]
    [InlineData(1, "LevelNormal/Castle")]
    [InlineData(2, "LevelNormal/")]
    [InlineData(-1, "LevelNormal/")]
    public void A_level_list_names_the_templates_in_its_place(int levelId, string path)
    {
        var list = new LevelConfig { levelObjects = ["Forest", "Castle"] };

        Assert.Equal(path, Utils.GetLevelTemplatePath(levelId, new GameConfig(), list));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void A_level_list_has_no_name_outside_its_range(int levelId) =>
        Assert.Null(new LevelConfig { levelObjects = ["Forest", "Castle"] }.GetLevelName(levelId));

    private const string Template = """{ "root": { "id": "root", "name": "LevelRoot" } }""";

    [Fact]
    public void Templates_load_from_content_by_level_and_a_missing_one_is_none()
    {
        _game.WriteContent("LevelNormal/Level1.json", Template);
        _game.WriteContent("LevelNormal/Level3.json", Template);
        _game.Boot();

        LevelTemplate? first = Utils.LoadLevelTemplate(0);
        Assert.NotNull(first);
        Assert.Equal("LevelRoot", first.Instantiate(null).Name);
        Assert.NotNull(Utils.LoadLevelTemplate(2));
        Assert.Null(Utils.LoadLevelTemplate(1));
        Assert.Null(Utils.LoadLevelTemplate(-5));
    }

    [Fact]
    public void A_broken_template_is_no_level_and_its_errors_are_logged()
    {
        _game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "components": [{ "type": "NoSuchThing" }] } }""");
        _game.Boot();

        Assert.Null(Utils.LoadLevelTemplate(0));
        Assert.True(_game.EngineLogMentions("LevelNormal/Level1.json"), string.Join("\n", _game.Log.RecentEngineMessages));
    }

    [Fact]
    public void With_a_level_list_templates_load_by_name_and_ids_outside_it_are_none()
    {
        _game.WriteContent("LevelNormal/Forest.json", Template);
        _game.WriteContent("LevelNormal/Level1.json", Template);
        _game.Boot();
        GameConfigManager.Instance.levelConfig = new LevelConfig { levelObjects = ["Forest"] };

        Assert.NotNull(Utils.LoadLevelTemplate(0));
        Assert.Null(Utils.LoadLevelTemplate(1));
        Assert.Null(Utils.LoadLevelTemplate(-1));
    }

    [Fact]
    public void A_level_is_compiled_once_per_version_of_its_file()
    {
        _game.WriteContent("LevelNormal/Level1.json", Template);
        _game.Boot();

        LevelTemplate first = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.Same(first, Utils.LoadLevelTemplate(0));
        Assert.NotSame(first.Instantiate(null), first.Instantiate(null));

        _game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "name": "EditedLevelRoot" } }""");
        LevelTemplate edited = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.NotSame(first, edited);
        Assert.Equal("EditedLevelRoot", edited.Instantiate(null).Name);
    }

    [Fact]
    public void Without_a_configuration_holder_there_is_no_template()
    {
        _game.World.SetService<ILevelTemplateSource>(new ContentLevelTemplateSource(
            _game.World, new SceneTemplateLoader(new TemplateRegistry(), _game.World.Services.Content)));
        _game.WriteContent("LevelNormal/Level1.json", Template);

        Assert.Null(Utils.LoadLevelTemplate(0));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Rewarded_videos_need_the_internet_and_a_loaded_video(bool online, bool loaded, bool available)
    {
        var ads = new FakeAdManager { RewardedReady = loaded };
        Vantrel.Ads.AdManagerFactory.SetAdManager(ads);
        _game.World.Services.Platform.InternetReachable = online;

        Assert.Equal(available, Utils.RewardedAdsAvailable());
    }

    [Fact]
    public void No_nulls_drops_empty_entries_and_destroyed_objects()
    {
        var kept = new GameObject(_game.World, "kept");
        var gone = new GameObject(_game.World, "gone");
        _game.World.DestroyImmediate(gone);

        Assert.Equal([kept], Utils.NoNulls(new GameObject?[] { null, kept, gone }));
    }
}
