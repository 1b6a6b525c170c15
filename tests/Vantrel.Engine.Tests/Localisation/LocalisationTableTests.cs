/*
 * Checks which text a LocalisationTable answers for a saved, chosen or system language. The
 * constructor writes three language files into a temporary folder, and xUnit builds the class anew
 * for each test, so files, log and key-value store are not shared between tests. A saved language
 * must be in the store before Table() is called, because the table settles its language when it is
 * built.
 */
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Localisation;

public sealed class LocalisationTableTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly EngineLog _log = new(null);
    private readonly MemoryKeyValueStore _store = new();

    public LocalisationTableTests()
    {
        Directory.CreateDirectory(Path.Join(_root, "localisation"));
        Write("English", """{ "Title_0": "Mirel is in danger.", "Body_0": "Please!" }""");
        Write("French", """{ "Title_0": "Mirel est en danger." }""");
        Write("Broken", "{ \"Title_0\": \"x\",\n  \"Body_0\" }");
    }

    public void Dispose()
    {
        _log.Dispose();
        _root.Dispose();
    }

    private void Write(string language, string json) => File.WriteAllText(Path.Join(_root, "localisation", language + ".json"), json);

    /// <summary>
    /// Builds a new table over the same store, so a choice made on one table can reach the next
    /// only by being saved.
    /// </summary>
    private LocalisationTable Table() => new(new ContentLibrary(_root, _log), _store);

    [Theory]
    [InlineData(null, "Title_0", "Mirel is in danger.")]
    [InlineData("French", "Title_0", "Mirel est en danger.")]
    [InlineData("French", "Body_0", "fallback")] // missing key: the caller's text, not English
    [InlineData("German", "Title_0", "fallback")] // no table
    [InlineData("Broken", "Title_0", "fallback")] // a broken table counts as none
    [InlineData("../English", "Title_0", "Mirel is in danger.")] // not a name: the default language
    public void LookupsAnswerTheCurrentLanguageOrTheFallback(string? saved, string key, string expected)
    {
        if (saved is not null)
        {
            _store.SetString(LocalisationTable.LanguageKey, saved);
        }

        Assert.Equal(expected, Table().Get(key, "fallback"));
    }

    [Fact]
    public void ABrokenTableIsReportedWithItsPlace()
    {
        _store.SetString(LocalisationTable.LanguageKey, "Broken");
        // Building the table is enough to get the fault logged; no lookup is needed.
        Table();
        Assert.Contains(_log.RecentEngineMessages, m => m.Contains("localisation/Broken.json:2:", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunOnlyChoiceIsNotSavedButAChosenLanguageIs()
    {
        LocalisationTable table = Table();
        table.UseForRun("French");
        Assert.Equal("Mirel est en danger.", table.Get("Title_0", ""));
        Assert.False(_store.HasKey(LocalisationTable.LanguageKey));
        table.SetLanguage("French");
        // A second table shows that SetLanguage wrote to the store, which UseForRun had left
        // without the key.
        Assert.Equal("French", Table().CurrentLanguage);
        // The list follows the files in name order, so the broken table is in it too.
        Assert.Equal(["Broken", "English", "French"], table.AvailableLanguages());
    }

    /// <summary>
    /// The match is on the language and not the region: fr-CA finds French just as fr-FR does.
    /// </summary>
    [Theory]
    [InlineData(null, "fr-FR", "French")] // nothing saved: the system's language
    [InlineData(null, "fr-CA", "French")]
    [InlineData(null, "en-GB", "English")]
    [InlineData(null, "de-DE", "English")] // no table for it: the default
    [InlineData("English", "fr-FR", "English")] // a saved choice wins
    public void WithoutASavedChoiceTheSystemLanguageIsUsedWhenItHasATable(string? saved, string culture, string expected)
    {
        if (saved is not null)
        {
            _store.SetString(LocalisationTable.LanguageKey, saved);
        }

        var table = new LocalisationTable(new ContentLibrary(_root, _log), _store, new System.Globalization.CultureInfo(culture));
        Assert.Equal(expected, table.CurrentLanguage);
    }
}
