using System.Globalization;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Localisation;

/// <summary>
/// Texts by key for the current language, read from <c>localisation/&lt;Language&gt;.json</c> (an object of
/// key to text). The language is the stored "CurrentLanguageKey". A missing table, a broken file or a
/// missing key falls back to the caller's text; a lookup never fails.
/// </summary>
public sealed class LocalisationTable
{
    public const string LanguageKey = "CurrentLanguageKey";
    public const string DefaultLanguage = "English";
    public const string Folder = "localisation";

    private readonly ContentLibrary _content;
    private readonly IKeyValueStore _store;
    private Dictionary<string, string> _current = [];

    /// <param name="system">The system's language, used while no choice is saved (when it has a table).</param>
    public LocalisationTable(ContentLibrary content, IKeyValueStore store, CultureInfo? system = null)
    {
        _content = content;
        _store = store;
        string fallback = system is not null && ForCulture(system, AvailableLanguages()) is { } found ? found : DefaultLanguage;
        Apply(store.HasKey(LanguageKey) ? store.GetString(LanguageKey, DefaultLanguage) : fallback);
    }

    /// <summary>The table for a culture: its language's English name ("fr-CA" is French); null when none is shipped.</summary>
    public static string? ForCulture(CultureInfo culture, IReadOnlyList<string> available)
    {
        ArgumentNullException.ThrowIfNull(culture);
        ArgumentNullException.ThrowIfNull(available);
        CultureInfo c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture))
        {
            c = c.Parent;
        }

        foreach (string language in available)
        {
            if (string.Equals(language, c.EnglishName, StringComparison.OrdinalIgnoreCase))
            {
                return language;
            }
        }

        return null;
    }

    public string CurrentLanguage { get; private set; } = DefaultLanguage;

    /// <summary>The current language's text for a key, else <paramref name="fallback"/>.</summary>
    public string Get(string key, string fallback) => _current.TryGetValue(key, out string? text) ? text : fallback;

    /// <summary>The key whose text in the current language is exactly <paramref name="text"/>; null when none.</summary>
    public string? KeyOf(string text)
    {
        foreach (KeyValuePair<string, string> entry in _current)
        {
            if (string.Equals(entry.Value, text, StringComparison.Ordinal))
            {
                return entry.Key;
            }
        }

        return null;
    }

    /// <summary>Switches language and remembers the choice.</summary>
    public void SetLanguage(string language)
    {
        _store.SetString(LanguageKey, language);
        Apply(language);
    }

    /// <summary>Switches language for this run only (a command-line choice), leaving the saved one alone.</summary>
    public void UseForRun(string language) => Apply(language);

    /// <summary>Languages that have a table, by file name.</summary>
    public List<string> AvailableLanguages()
    {
        var found = new List<string>();
        string? dir = _content.Resolve(Folder);
        if (dir is not null && Directory.Exists(dir))
        {
            foreach (string file in Directory.GetFiles(dir, "*.json"))
            {
                found.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private void Apply(string language)
    {
        if (!IsPlainName(language))
        {
            _content.Log.Engine(LogLevel.Warning, $"localisation: '{language}' is not a language name; using {DefaultLanguage}");
            language = DefaultLanguage;
        }

        CurrentLanguage = language;
        _current = Read(language);
    }

    // Language names come from saves and the command line: keep them to a plain file name.
    private static bool IsPlainName(string language)
    {
        if (language.Length is 0 or > 64)
        {
            return false;
        }

        foreach (char c in language)
        {
            if (!char.IsLetterOrDigit(c) && c is not '-' and not '_')
            {
                return false;
            }
        }

        return true;
    }

    private Dictionary<string, string> Read(string language)
    {
        string relative = $"{Folder}/{language}.json";
        string? text = _content.ReadText(relative);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text is null)
        {
            _content.Log.Engine(LogLevel.Warning, $"{relative}: no table for {language}; texts fall back");
            return table;
        }

        JNode? root = JsonTree.Parse(text, out var error);
        if (root is null)
        {
            (int line, int column, string message) = error!.Value;
            _content.Log.Engine(LogLevel.Error, $"{relative}:{line}:{column}: error: {message}");
            return table;
        }

        if (root.Kind != JKind.Object)
        {
            _content.Log.Engine(LogLevel.Error, $"{relative}:{root.Line}:{root.Column}: error: expected an object of key to text");
            return table;
        }

        foreach ((string key, JNode value) in root.Members!)
        {
            if (value.Kind == JKind.String)
            {
                table[key] = value.Text!;
            }
            else
            {
                _content.Log.Engine(LogLevel.Warning, $"{relative}:{value.Line}:{value.Column}: error: '{key}' is not a text; skipped");
            }
        }

        return table;
    }
}
