/*
 * Turns one seed text into an endless sequence of damaged variants. The constructor records where
 * the scalars lie; each Next call starts again from the seed, usually swaps some of those spans
 * for entries of Values, and sometimes damages the resulting text as well. Every choice comes from
 * one Random, so input i depends on all the draws before it and can be reached only by calling
 * Next for the earlier ones too.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Vantrel.Korrin.Tests.Fuzz;

/// <summary>
/// Deterministic mutations of a JSON file: most keep it JSON and swap values for hostile ones (lone
/// surrogates, huge or negative numbers, wrong kinds, deep nesting, paths out of the folder), so that
/// loaders get past the parser; the rest cut, repeat or break the text itself.
/// </summary>
internal sealed partial class JsonMutator
{
    /// <summary>
    /// Each entry is a complete JSON value, so putting one in a value's place keeps the document
    /// parseable. Surrogates are written as JSON escapes and come into being when a loader decodes
    /// them.
    /// </summary>
    private static readonly string[] Values =
    [
        "\"\\ud800\"", "\"\\udc00x\"", "\"\"", "\"x\"", "\"../../outside\"", "\"/etc/passwd\"", "\"a\\u0000b\"", "\"#GGGGGG\"",
        "\"@Nobody.Nothing\"", "\"a.b.c.d\"", "\"Level1\"", "\"Root\"", "\"idle\"", "0", "-1", "1", "0.5", "-0", "1e308",
        "-1e308", "1e-320", "2147483648", "9007199254740993", "1.5", "true", "false", "null", "[]", "{}", "[null]",
        "[1, 2]", "[1, 2, 3, 4]", "{\"x\": 1}", "{\"id\": \"x\"}", "[\"x.Go\"]", new string('[', 200) + new string(']', 200),
        "\"" + new string('a', 5000) + "\"",
    ];

    private static readonly string[] Fragments = ["{", "}", "[", "]", ",", ":", "\"", "\\", "//", "/*", "\\u", "1e", "\u00e9", "\uFEFF"];

    private readonly string _seed;
    private readonly Random _random;
    private readonly (int Start, int Length)[] _scalars;

    public JsonMutator(string seedText, int seed)
    {
        _seed = seedText;
        _random = new Random(seed);
        // These offsets fit the untouched seed and nothing else. Strings used as keys match too,
        // so a key can be replaced, even by a number.
        _scalars = [.. Scalar().Matches(seedText).Select(static m => (m.Index, m.Length))];
    }

    public string Next()
    {
        // About one call in six returns the seed unchanged: 1/4 skip the replacement, and 2/3 of
        // those skip the breaking.
        string text = _random.Next(4) == 0 ? _seed : ReplaceValues();
        return _random.Next(3) == 0 ? BreakText(text) : text;
    }

    private string ReplaceValues()
    {
        int count = 1 + _random.Next(4);
        var picked = new SortedSet<int>();
        // The set ignores repeated picks, so the Min is what ends the loop when the seed has fewer
        // scalars than count; with none, nothing is picked.
        while (picked.Count < Math.Min(count, _scalars.Length))
        {
            picked.Add(_random.Next(_scalars.Length));
        }

        var text = new StringBuilder(_seed);
        // Working from the back keeps the remaining offsets valid: with spans at 5 and 20,
        // changing the one at 20 first leaves 5 where it was.
        foreach (int i in picked.Reverse())
        {
            (int start, int length) = _scalars[i];
            text.Remove(start, length).Insert(start, Values[_random.Next(Values.Length)]);
        }

        return text.ToString();
    }

    private string BreakText(string text)
    {
        // The position may equal the length. Then the removal and the repeat cover zero
        // characters, the insertion appends, and the cut keeps everything.
        int at = _random.Next(text.Length + 1);
        switch (_random.Next(4))
        {
            case 0:
                return text.Remove(at, Math.Min(text.Length - at, 1 + _random.Next(40)));
            case 1:
                return text.Insert(at, Fragments[_random.Next(Fragments.Length)]);
            case 2:
                int length = Math.Min(text.Length - at, 1 + _random.Next(200));
                return text.Insert(at, text.Substring(at, length));
            default:
                return text[..at];
        }
    }

    /// <summary>
    /// The string alternative consumes escaped quotes as pairs, and since matches don't overlap,
    /// digits or "true" inside a string are not picked separately.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?|\\btrue\\b|\\bfalse\\b|\\bnull\\b")]
    private static partial Regex Scalar();
}
