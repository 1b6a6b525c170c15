/*
 * Tests the Utils helpers: rounding, screen layout, shuffling, level template paths and loading,
 * rewarded video availability and null filtering. The loading tests write template files into the
 * TestGame's content, call Boot and then load by level id, so path building, configuration and the
 * template source are tested together. The helpers are static and take their surroundings from the
 * current game, which is why layout tests replace _game with one of the wanted size.
 */
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class UtilsTests : IDisposable
{
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Disposes the current game before creating the next, so two never exist at once, and leaves
    /// the new one in _game for Dispose. Anything set up on the earlier game is lost, so call this
    /// first.
    /// </summary>
    private void UseScreen(int width, int height)
    {
        _game.Dispose();
        _game = new TestGame(width, height);
    }

    /// <summary>
    /// Values such as 0.125, 0.25 and 2.5 are exact in binary and so are real ties: 2.5 goes to 2
    /// and 3.5 to 4. 0.5625 at two digits is no tie, just nearer to 0.56. Negative values mirror
    /// the positive ones.
    /// </summary>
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

    /// <summary>
    /// The gap is chosen from the aspect after rounding to two digits: 1080 / 2340 is 0.4615, which
    /// becomes 0.46 and gives 80.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.56f, 30f)]
    [InlineData(1440, 2560, 0.56f, 30f)]
    [InlineData(1080, 2160, 0.5f, 80f)]
    [InlineData(1080, 2340, 0.46f, 80f)]
    [InlineData(1200, 1920, 0.62f, 20f)]
    [InlineData(1080, 2000, 0.54f, 50f)]
    public void TheBannerGapFollowsTheRoundedScreenAspect(int width, int height, float aspect, float gap)
    {
        UseScreen(width, height);

        Assert.Equal(aspect, Utils.GetCurrentScreenAspect());
        Assert.Equal(gap, Utils.GetBannerOptionsGapY());
    }

    /// <summary>
    /// In the rows limited by width the size is 5.4 / aspect, for example 5.4 / 0.5 = 10.8. At 0.46
    /// that would be 11.7, more than the 11.4 the height allows, so the smaller value is used.
    /// </summary>
    [Theory]
    [InlineData(0.56f, 100f, 9.6f)]
    [InlineData(0.46f, 100f, 11.4f)] // the background's height wins over its width
    [InlineData(0.5f, 100f, 10.8f)]
    [InlineData(0.62f, 100f, 8.7f)]
    public void The_camera_size_keeps_the_view_inside_the_background(float aspect, float ppu, float size) =>
        Assert.Equal(size, Utils.Round(Utils.CalculateOrthographicSize(aspect, ppu), 1));

    [Fact]
    public void ShufflingMovesEveryEntryAndKeepsThemAll()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // These Shuffle calls pass no Random, so the switch supplies a seeded one and a
            // failing seed can be repeated. Both lists draw from it in turn.
            QaSwitches.Current.ShuffleRandom = new Random(seed);
            var two = new List<string> { "A", "B" };
            Utils.Shuffle(two);
            Assert.Equal(["B", "A"], two);

            var five = new List<int> { 0, 1, 2, 3, 4 };
            Utils.Shuffle(five);
            // Sorting the result and finding the original numbers shows that no entry was lost or
            // doubled, and the loop below that none kept its place.
            Assert.Equal([0, 1, 2, 3, 4], five.Order());
            for (int i = 0; i < five.Count; i++)
            {
                Assert.NotEqual(i, five[i]);
            }
        }
    }

    [Fact]
    public void ThreeEntriesEndAsOneOfTheirTwoRotationsAndBothOccur()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 200; seed++)
        {
            var three = new List<char> { 'A', 'B', 'C' };
            Utils.Shuffle(three, new Random(seed));
            seen.Add(new string([.. three]));
        }

        // Of the six orders of three entries only these two leave no letter in its place. Two
        // hundred seeds are enough to see both.
        Assert.Equal(["BCA", "CAB"], seen.Order());
    }

    [Fact]
    public void ShufflingFewerThanTwoEntriesChangesNothing()
    {
        var one = new List<int> { 7 };
        var none = new List<int>();
        Utils.Shuffle(one);
        Utils.Shuffle(none);

        Assert.Equal([7], one);
        Assert.Empty(none);
    }

    /// <summary>
    /// The number in the name is levelId + levelStart, so 39 + 1 gives Level40. The path is built
    /// without a range check: -1 + 1 gives Level0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "LevelNormal/Level1")]
    [InlineData(39, 1, "LevelNormal/Level40")]
    [InlineData(11, 1, "LevelNormal/Level12")]
    [InlineData(0, 5, "LevelNormal/Level5")]
    [InlineData(-1, 1, "LevelNormal/Level0")]
    public void ALevelIdPlusTheStartNumberNamesItsTemplate(int levelId, int levelStart, string path) =>
        Assert.Equal(path, Utils.GetLevelTemplatePath(levelId, new GameConfig { levelStart = levelStart }, null));

    /// <summary>
    /// With a list the entry at levelId replaces the number. An id outside the list has no name,
    /// and the path ends after the folder.
    /// </summary>
    [Theory]
    [InlineData(0, "LevelNormal/Forest")]
    [InlineData(1, "LevelNormal/Castle")]
    [InlineData(2, "LevelNormal/")]
    [InlineData(-1, "LevelNormal/")]
    public void ALevelListNamesTheTemplatesInItsPlace(int levelId, string path)
    {
        var list = new LevelConfig { levelObjects = ["Forest", "Castle"] };

        Assert.Equal(path, Utils.GetLevelTemplatePath(levelId, new GameConfig(), list));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void ALevelListHasNoNameOutsideItsRange(int levelId) =>
        Assert.Null(new LevelConfig { levelObjects = ["Forest", "Castle"] }.GetLevelName(levelId));

    private const string Template = """{ "root": { "id": "root", "name": "LevelRoot" } }""";

    [Fact]
    public void TemplatesLoadFromContentByLevelAndAMissingOneIsNone()
    {
        // Level2 is left out on purpose: ids 0 and 2 find Level1 and Level3, while id 1 finds no
        // file and must give null, not an exception.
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
    public void ABrokenTemplateIsNoLevelAndItsErrorsAreLogged()
    {
        _game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "components": [{ "type": "NoSuchThing" }] } }""");
        _game.Boot();

        Assert.Null(Utils.LoadLevelTemplate(0));
        // Null alone would look like a missing file, so the log must also name the broken one.
        Assert.True(_game.EngineLogMentions("LevelNormal/Level1.json"), string.Join("\n", _game.Log.RecentEngineMessages));
    }

    [Fact]
    public void WithALevelListTemplatesLoadByNameAndIdsOutsideItAreNone()
    {
        _game.WriteContent("LevelNormal/Forest.json", Template);
        _game.WriteContent("LevelNormal/Level1.json", Template);
        _game.Boot();
        // Set after Boot, which provides the configuration holder. The list has one name, so id 0
        // loads Forest and ids 1 and -1 load nothing.
        GameConfigManager.Instance.levelConfig = new LevelConfig { levelObjects = ["Forest"] };

        Assert.NotNull(Utils.LoadLevelTemplate(0));
        Assert.Null(Utils.LoadLevelTemplate(1));
        Assert.Null(Utils.LoadLevelTemplate(-1));
    }

    [Fact]
    public void ALevelIsCompiledOncePerVersionOfItsFile()
    {
        _game.WriteContent("LevelNormal/Level1.json", Template);
        _game.Boot();

        LevelTemplate first = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        // An unchanged file gives the same compiled template object, while each Instantiate call
        // below builds a new object from it.
        Assert.Same(first, Utils.LoadLevelTemplate(0));
        Assert.NotSame(first.Instantiate(null), first.Instantiate(null));

        // Rewriting the file must replace the kept template on the next load, without another
        // Boot.
        _game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "name": "EditedLevelRoot" } }""");
        LevelTemplate edited = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.NotSame(first, edited);
        Assert.Equal("EditedLevelRoot", edited.Instantiate(null).Name);
    }

    [Fact]
    public void WithoutAConfigurationHolderThereIsNoTemplate()
    {
        // Boot is not called, so there is no configuration holder. The template source is
        // registered by hand and the file exists, which leaves the missing holder as the reason
        // for the null.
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
    public void RewardedVideosNeedTheInternetAndALoadedVideo(bool online, bool loaded, bool available)
    {
        var ads = new FakeAdManager { RewardedReady = loaded };
        Vantrel.Ads.AdManagerFactory.SetAdManager(ads);
        _game.World.Services.Platform.InternetReachable = online;

        Assert.Equal(available, Utils.RewardedAdsAvailable());
    }

    [Fact]
    public void NoNullsDropsEmptyEntriesAndDestroyedObjects()
    {
        var kept = new GameObject(_game.World, "kept");
        var gone = new GameObject(_game.World, "gone");
        // After this, gone is still a non-null reference to a destroyed object, so a plain null
        // check would keep it.
        _game.World.DestroyImmediate(gone);

        Assert.Equal([kept], Utils.NoNulls(new GameObject?[] { null, kept, gone }));
    }
}
