/*
 * Checks the form of an id by exact length and permitted ASCII characters, and gives no word on
 * whether the id exists. AdSettings hands these checks to its JSON reader as delegates, and a
 * false there keeps the default value. They hold no state and expect a non-null string.
 */
namespace Vantrel.Core.Simulated;

/// <summary>The documented forms of the deployment's ids.</summary>
public static class IdForms
{
    public static bool IsSdkKey(string s)
    {
        if (s.Length != 86)
        {
            return false;
        }

        foreach (char c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The length test also rules out empty text, for which AllLowerHex alone returns true.
    /// </summary>
    public static bool IsUnitId(string s) => s.Length == 16 && AllLowerHex(s);

    public static bool IsTestDeviceId(string s)
    {
        if (s.Length != 32)
        {
            return false;
        }

        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'A' and <= 'F'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Its 11 characters fix the offsets used below: digits at 11 to 26, the slash at 27, digits at
    /// 28 to 37. A prefix of another length would need new offsets and a new total.
    /// </summary>
    public const string AppOpenPrefix = "ca-app-pub-";

    /// <summary>The prefix, a 16-digit publisher number, a slash and a 10-digit unit number: 38 characters.</summary>
    public static bool IsAppOpenUnitId(string s) =>
        s.Length == 38
        && s.StartsWith(AppOpenPrefix, StringComparison.Ordinal)
        && AllDigits(s.AsSpan(11, 16))
        && s[27] == '/'
        && AllDigits(s.AsSpan(28, 10));

    public static bool IsCountryCode(string s) => s.Length == 2 && char.IsAsciiLetterUpper(s[0]) && char.IsAsciiLetterUpper(s[1]);

    private static bool AllLowerHex(string s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
