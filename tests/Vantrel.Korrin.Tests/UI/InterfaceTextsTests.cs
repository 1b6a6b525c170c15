/*
 * Checks the localisation tables in the repository's content folder against the string constants
 * on UITexts and against the texts the screens hold. Table tests read through Shipped, which
 * points a content library at the real folder. Screen tests pass UseShipped as beforeBoot, so the
 * table service is in place before the interface is built. A language is chosen by writing
 * LanguageKey to the key-value store, and each helper does so before it constructs the
 * LocalisationTable. Label, Find, Shows and AllTexts then read the texts back, inactive objects
 * included.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Storage;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The interface texts: every key in both shipped tables, and the English text when a table or key is missing.</summary>
public sealed partial class InterfaceTextsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Korrin.slnx, so the
    /// tests read the content in the source tree. Running the binaries from outside the repository
    /// ends in the exception.
    /// </summary>
    private static string RepositoryContent()
    {
        // Parent is null at the root of the drive, which ends the search.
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
    /// Reads the keys by reflection, so a new constant on UITexts is checked without a change here.
    /// IsLiteral keeps const fields and drops static readonly ones; a const that is not a string
    /// would make the cast throw.
    /// </summary>
    private static IEnumerable<string> Keys() =>
        typeof(UITexts).GetFields(BindingFlags.Public | BindingFlags.Static)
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
        // Get hands back its second argument when a key is absent. The leading NUL character keeps
        // this marker from matching a real text.
        const string missing = "\u0000missing";
        // The episode keys are written out by hand, so keys of a further episode that are not
        // constants on UITexts must be added here to be covered.
        string[] keys = [.. Keys(), "Episode_1", "Episode_2", "ep_1", "ep_2"];
        // Collects the absent keys before asserting, so one failure names them all.
        string[] absent = [.. keys.Where(k => table.Get(k, missing) == missing)];
        Assert.True(absent.Length == 0, $"{language} lacks: {string.Join(", ", absent)}");
    }

    [Fact]
    public void TheFrenchTableKeepsEveryPlaceholderOfTheEnglishOne()
    {
        LocalisationTable english = Shipped("English");
        LocalisationTable french = Shipped("French");
        foreach (string key in Keys())
        {
            // A key lacking in both tables gives two empty texts and passes here; presence is
            // checked by the test above.
            string en = english.Get(key, "");
            string fr = french.Get(key, "");
            // The placeholders are compared sorted, so "{0} of {1}" and "{1} sur {0}" agree: a
            // translation may reorder them but not drop or add one.
            Assert.True(Placeholders(en) == Placeholders(fr), $"{key}: '{en}' and '{fr}' differ in placeholders");
        }
    }

    [Fact]
    public void TheShippedEnglishTableShowsExactlyTheScreensOwnTexts()
    {
        // Tests and the screens' fallbacks rely on the English table saying what the code says.
        using var plain = new ScreensWorld();
        // This world boots with the shipped table while the plain one keeps the texts written in
        // the code.
        using var english = new ScreensWorld(beforeBoot: s => UseShipped(s, "English"));
        // Both lists are sorted, so this compares the texts and how often each occurs, not which
        // object holds which text.
        Assert.Equal(AllTexts(plain), AllTexts(english));

        // The texts no screen shows at boot.
        LocalisationTable table = Shipped("English");
        // Compares the constants in the code with the table entries that are meant to repeat them.
        Assert.Equal(
            [Strings.SAVE_HIM_TEXT, Strings.COMMON_ERROR_MESSAGE, Strings.NETWORK_ERROR_MESSAGE],
            [table.Get(UITexts.FailSaveHim, ""), table.Get(UITexts.NoticeCommonError, ""), table.Get(UITexts.NoticeNetworkError, "")]);
    }

    [Fact]
    public void ScreensBootedInFrenchShowFrenchTexts()
    {
        using var w = new SelectWorld(levelCount: 5, lastProcessing: 0, beforeBoot: s => UseShipped(s, "French"));
        Menu menu = w.Menu;
        Assert.Equal("Touche pour commencer", Label(menu.UIMenu!, "StartText").Content);
        w.ShowMain();
        Assert.True(w.S.Host.Renderer.DrewText("Touche pour commencer"));

        // After a first game the main screen shows the level number in the table's format.
        menu.OnShowGame();
        // Current counts from zero, so 2 is shown as level 3.
        w.S.Manager.levelData.Current = 2;
        w.ShowMain();
        Assert.True(w.S.Host.Renderer.DrewText("Niveau 3"));

        // A later stage fails: the French banner drops in and the button names the hero.
        FailPopup fail = menu.failPopup!;
        fail.OnOpenContinue(isSaveHer: false);
        // Gives the popup time to be drawn, because DrewText asks the renderer and not the
        // component.
        w.S.RunSeconds(1f);
        Assert.True(w.S.Host.Renderer.DrewText("Partie terminée"));
        Assert.Equal("Sauve-le", fail.videoText!.Content);
        // Opened again without closing, to show that the button text is set on each opening and
        // not just on the first.
        fail.OnOpenContinue(isSaveHer: true);
        Assert.Equal("Sauve-la", fail.videoText.Content);
        // The popup holds more than one text named "Title"; skip: 1 takes the second, which
        // carries the question.
        Assert.Equal(["Continuer ?", "Non merci"], [Label(fail.GameObject, "Title", skip: 1).Content, Label(Find(fail, "NoButton"), "Label").Content]);
        Assert.Equal("Niveau suivant", Label(Find(menu.winPopup!, "Next"), "Label").Content);
        // AllTexts also returns hidden texts, so an English banner left on an inactive object
        // would fail here.
        Assert.DoesNotContain("Game over", AllTexts(w.S));
    }

    [Fact]
    public void ChoosingAnotherLanguageInTheSettingsChangesTheTextsAtOnceAndIsSaved()
    {
        // UseShipped saves its language each time, so the last call wins: the world starts in
        // English, with the French file there to switch to.
        using var w = new SelectWorld(levelCount: 2, lastProcessing: 0, beforeBoot: s =>
        {
            UseShipped(s, "French");
            UseShipped(s, "English");
        });
        w.ShowMain();
        w.Tap(w.Menu.ButtonSettingGO!);
        w.S.RunSeconds(0.5f);
        SettingPopup settings = w.Menu.settingPopup!;
        Assert.Equal("English", settings.languageText!.Content);

        // A single tap on the choice moves from English to French.
        w.Tap(Find(settings, "Language").Transform.Find("Choice")!.GameObject);
        Assert.Equal("French", settings.languageText.Content);
        Assert.Equal("French", w.S.Game.Store.GetString(LocalisationTable.LanguageKey));
        // The start text belongs to another screen than the open settings, so the change has to
        // reach texts already built elsewhere.
        Assert.Equal("Touche pour commencer", Label(w.Menu.UIMenu!, "StartText").Content);
        Assert.Equal("Réglages", Label(settings.GameObject, "Title").Content);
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
            // Three cases in one table: a usable text, a number where a text belongs, and a format
            // asking for an argument {1} that the level text does not supply.
            s.Game.WriteContent("localisation/French.json", """{"Settings_Title": "Réglages", "Levels_Episodes": 3, "Menu_Level": "Niveau {1}"}""");
            s.Game.Store.SetString(LocalisationTable.LanguageKey, "French");
            s.World.SetService(new LocalisationTable(s.World.Services.Content, s.Game.Store));
        });
        Assert.True(Shows(french, "Réglages"));
        Assert.False(Shows(french, "Settings"));

        // A key whose value is not a text, and a key the table lacks, keep the English.
        Assert.True(Shows(french, "Episodes") && Shows(french, "Sound"));

        // A translated format that does not format keeps the English one.
        Assert.Equal("Level 1", french.Menu.levelText!.Content);
    }

    /// <summary>
    /// Builds a table without booting any screens. Each call has its own store, so the English and
    /// the French table can be held side by side.
    /// </summary>
    private static LocalisationTable Shipped(string language)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(LocalisationTable.LanguageKey, language);
        return new LocalisationTable(new ContentLibrary(RepositoryContent(), EngineLog.Null), store);
    }

    /// <summary>The shipped table for <paramref name="language"/> in the test's content, chosen as the saved language.</summary>
    private static void UseShipped(ScreensWorld s, string language)
    {
        // The same relative path serves to read from the repository and to write into the world's
        // content.
        string file = $"localisation/{language}.json";
        s.Game.WriteContent(file, File.ReadAllText(Path.Join(RepositoryContent(), file)));
        s.Game.Store.SetString(LocalisationTable.LanguageKey, language);
        s.World.SetService(new LocalisationTable(s.World.Services.Content, s.Game.Store));
    }

    /// <summary>
    /// Gives the placeholders in ordinal order, joined by commas: "{1} of {0}" becomes "{0},{1}".
    /// Repeats are kept, so using {0} twice differs from using it once, and a text without any
    /// gives an empty string.
    /// </summary>
    private static string Placeholders(string text) => string.Join(",", PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    /// <summary>
    /// Takes in everything up to the closing brace, so "{0}" and "{0:00}" count as different.
    /// Braces that do not start with a digit are ignored.
    /// </summary>
    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>Every text under the interface root, hidden ones too, in order.</summary>
    private static List<string> AllTexts(ScreensWorld s)
    {
        var texts = new List<Text>();
        s.Menu.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        List<string> contents = [.. texts.Select(t => t.Content)];
        // Ordinal order does not depend on the culture of the machine.
        contents.Sort(StringComparer.Ordinal);
        return contents;
    }

    private static GameObject Find(Component popup, string name) => SelectWorld.Find(popup.GameObject, name);

    /// <summary>The text of the <paramref name="skip"/>+1-th object named <paramref name="name"/> under <paramref name="root"/>, depth first.</summary>
    private static Text Label(GameObject root, string name, int skip = 0)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        // First throws when there are not enough matches, so a renamed or missing label fails the
        // test here.
        return texts.Where(t => t.GameObject.Name == name).Skip(skip).First();
    }

    /// <summary>
    /// Tells whether one of these four popups holds exactly this text, open or not; it does not say
    /// that the text is visible.
    /// </summary>
    private static bool Shows(SelectWorld w, string text)
    {
        var texts = new List<Text>();
        var found = new List<Text>();
        foreach (Popup popup in new Popup[] { w.Menu.settingPopup!, w.List, w.Episodes, w.Menu.ratingPopup! })
        {
            // Each popup is read into its own list and then appended, so the result holds even if
            // the call empties the list it is given.
            popup.GameObject.GetComponentsInChildren(found, includeInactive: true);
            texts.AddRange(found);
        }

        return texts.Exists(t => t.Content == text);
    }
}
