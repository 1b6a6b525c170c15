/*
 * Checks the interface texts from two sides. One theory looks up the key constants of UiTexts,
 * plus four episode keys, in the repository's own English and French tables. The other test boots
 * the select screens without a table and then with a small French one, and searches the popups for
 * the words they hold. In both, the language goes into the key-value store before the table is
 * made from it.
 */
using System.Reflection;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Storage;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.LevelSelect;

/// <summary>The interface texts: every key in both shipped tables, and the English text when a table or key is missing.</summary>
public sealed class InterfaceTextsTests
{
    private static string RepositoryContent()
    {
        // Walks up from the test binaries to the folder that holds Korrin.slnx, so the tables
        // checked are the repository's own.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Join(d.FullName, "Korrin.slnx")))
            {
                return Path.Join(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("the repository was not found above the test folder");
    }

    /// <summary>
    /// Reflection picks the public constants of UiTexts, so a new key is checked without touching
    /// this test. A constant that is not a string would fail the cast.
    /// </summary>
    private static IEnumerable<string> Keys() =>
        typeof(UiTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!);

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void EveryInterfaceTextAndEveryEpisodeHasAnEntryInTheShippedTables(string language)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(LocalisationTable.LanguageKey, language);
        var table = new LocalisationTable(new ContentLibrary(RepositoryContent(), EngineLog.Null), store);
        // Passed as the default text: getting it back means the table has no entry for the key.
        const string missing = "\u0000missing";
        string[] keys = [.. Keys(), "Episode_1", "Episode_2", "ep_1", "ep_2"];
        string[] absent = [.. keys.Where(k => table.Get(k, missing) == missing)];
        Assert.True(absent.Length == 0, $"{language} lacks: {string.Join(", ", absent)}");
    }

    [Fact]
    public void TheScreensFallBackToEnglishWithoutATableAndUseTheTableWhenThereIsOne()
    {
        // No table at all: the builders' own English texts.
        using (var plain = new SelectWorld(levelCount: 2, lastProcessing: 0))
        {
            Assert.True(Shows(plain, "Settings") && Shows(plain, "Episodes"));
        }

        using var french = new SelectWorld(levelCount: 2, lastProcessing: 0, beforeBoot: s =>
        {
            s.Game.WriteContent("localisation/French.json", """{"Settings_Title": "Réglages", "Levels_Episodes": 3}""");
            s.Game.Store.SetString(LocalisationTable.LanguageKey, "French");
            // Installed before boot, and after the file and language are written, so the screens
            // find the French table while they are built.
            s.World.SetService(new LocalisationTable(s.World.Services.Content, s.Game.Store));
        });
        Assert.True(Shows(french, "Réglages"));
        Assert.False(Shows(french, "Settings"));

        // A key whose value is not a text, and a key the table lacks, keep the English.
        Assert.True(Shows(french, "Episodes") && Shows(french, "Sound"));
    }

    private static bool Shows(SelectWorld w, string text)
    {
        var texts = new List<Text>();
        var found = new List<Text>();
        foreach (Popup popup in new Popup[] { w.Menu.settingPopup!, w.List, w.Episodes, w.Menu.ratingPopup! })
        {
            // Inactive children count too, so a popup need not be open for its texts to be found.
            popup.GameObject.GetComponentsInChildren(found, includeInactive: true);
            texts.AddRange(found);
        }

        return texts.Exists(t => t.Content == text);
    }
}
