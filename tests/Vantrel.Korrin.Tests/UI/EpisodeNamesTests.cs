/*
 * Opens the episode pages over the real localisation tables and reads the titles and the story
 * they show. The tables come from the repository's content folder, found by climbing from the test
 * output, and are copied into the test world before it boots. A test may drop one key from the
 * copy to reach the fallback title.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Localisation;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The episode pages take their titles and stories from the shipped localisation tables.</summary>
public sealed class EpisodeNamesTests
{
    /// <summary>
    /// Climbs parent by parent until a folder holds the solution file. Past the drive root Parent
    /// is null, so the loop ends and the method throws.
    /// </summary>
    private static string RepositoryContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Join(d.FullName, "Korrin.slnx")))
            {
                return Path.Join(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("the repository was not found above the test folder");
    }

    /// <summary>Ten levels in two episodes of five, both open, in the shipped table of <paramref name="language"/> less <paramref name="dropKey"/>.</summary>
    private static SelectWorld Open(string language, string? dropKey = null)
    {
        // The order matters: the table file and the chosen language are stored first, then the
        // service is created from that content and store.
        var w = new SelectWorld(levelCount: 10, lastProcessing: 9, perChapter: 5, beforeBoot: s =>
        {
            string file = $"localisation/{language}.json";
            string table = File.ReadAllText(Path.Join(RepositoryContent(), file));
            if (dropKey is not null)
            {
                var entries = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(table)!;
                // Without this check a key that is already missing would let the fallback case
                // pass without testing the removal.
                Assert.True(entries.Remove(dropKey), $"the {language} table has no {dropKey}");
                table = System.Text.Json.JsonSerializer.Serialize(entries);
            }

            s.Game.WriteContent(file, table);
            s.Game.Store.SetString(LocalisationTable.LanguageKey, language);
            s.World.SetService(new LocalisationTable(s.World.Services.Content, s.Game.Store));
        });
        w.ShowMain(0);
        w.OpenList();
        w.Tap(SelectWorld.Find(w.List.GameObject, "Episodes"));
        w.S.RunSeconds(0.8f);
        return w;
    }

    /// <summary>
    /// The third case drops Episode_2, so the second page falls back to its number, "Episode 2",
    /// while the first keeps its French name.
    /// </summary>
    [Theory]
    [InlineData("French", null, "La Route Verte", "Le Col Blanc")]
    [InlineData("English", null, "The Green Road", "The White Pass")]
    [InlineData("French", "Episode_2", "La Route Verte", "Episode 2")]
    public void EachPageShowsItsEpisodeNameFromTheTableElseItsNumber(string language, string? dropKey, string first, string second)
    {
        using SelectWorld w = Open(language, dropKey);
        LevelPopup popup = w.Episodes;
        Assert.Equal(2, popup.itemGroupLevels.Count);
        Assert.Equal(first, popup.TextEpisode!.Content);

        w.S.Host.PressKey(Key.Right);
        w.S.RunSeconds(1.1f);
        Assert.Equal(1, popup.indexEpisode);
        Assert.Equal(second, popup.TextEpisode.Content);
    }

    [Fact]
    public void TheFrenchStoryOfTheSecondEpisodeTypesItselfOut()
    {
        using SelectWorld w = Open("French");
        LevelPopup popup = w.Episodes;
        w.S.Host.PressKey(Key.Right);
        w.S.RunSeconds(1.1f);
        w.Tap(SelectWorld.Find(popup.GameObject, "Info"));
        // The panel pops in for 0.35 s and the text types for 2 s; the extra 0.1 s makes sure that
        // typing has ended.
        w.S.RunSeconds(0.35f + 2.1f);
        Assert.StartsWith("La route grimpe dans les montagnes.", popup.txtDesCriptionEpisode!.Content, StringComparison.Ordinal);
        Assert.DoesNotContain("mountains", popup.txtDesCriptionEpisode.Content, StringComparison.Ordinal);
    }
}
