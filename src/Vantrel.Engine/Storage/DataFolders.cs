namespace Vantrel.Engine.Storage;

/// <summary>Where the game keeps its files on the desktop. Returns paths only; the folders are created
/// by whoever writes into them.</summary>
public static class DataFolders
{
    /// <summary>
    /// Saves: $XDG_DATA_HOME/&lt;app&gt; else ~/.local/share/&lt;app&gt; (a relative XDG value is ignored).
    /// Windows: the roaming application data folder; macOS: ~/Library/Application Support.
    /// </summary>
    /// <param name="getEnv">Reads an environment variable; defaults to the process environment.</param>
    public static string DataHome(string appName, Func<string, string?>? getEnv = null)
    {
        CheckAppName(appName);
        if (OperatingSystem.IsWindows())
        {
            return Path.Join(Special(Environment.SpecialFolder.ApplicationData), appName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Join(Special(Environment.SpecialFolder.LocalApplicationData), appName);
        }

        return Xdg("XDG_DATA_HOME", ".local/share", appName, getEnv ?? Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// Logs and local analytics: $XDG_STATE_HOME/&lt;app&gt; else ~/.local/state/&lt;app&gt; (a relative XDG
    /// value is ignored). Windows: the local application data folder; macOS: a "State" folder inside
    /// <see cref="DataHome"/>.
    /// </summary>
    public static string StateHome(string appName, Func<string, string?>? getEnv = null)
    {
        CheckAppName(appName);
        if (OperatingSystem.IsWindows())
        {
            return Path.Join(Special(Environment.SpecialFolder.LocalApplicationData), appName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Join(Special(Environment.SpecialFolder.LocalApplicationData), appName, "State");
        }

        return Xdg("XDG_STATE_HOME", ".local/state", appName, getEnv ?? Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// What can be made again: $XDG_CACHE_HOME/&lt;app&gt; else ~/.cache/&lt;app&gt; (a relative XDG value is
    /// ignored). Windows: a "cache" folder in the local application data; macOS: ~/Library/Caches.
    /// </summary>
    public static string CacheHome(string appName, Func<string, string?>? getEnv = null)
    {
        CheckAppName(appName);
        if (OperatingSystem.IsWindows())
        {
            return Path.Join(Special(Environment.SpecialFolder.LocalApplicationData), appName, "cache");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Join(Special(Environment.SpecialFolder.UserProfile), "Library", "Caches", appName);
        }

        return Xdg("XDG_CACHE_HOME", ".cache", appName, getEnv ?? Environment.GetEnvironmentVariable);
    }

    internal static string Xdg(string variable, string fallbackUnderHome, string appName, Func<string, string?> getEnv)
    {
        var value = getEnv(variable);
        // The base directory rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
        {
            return Path.Join(value, appName);
        }

        return Path.Join(Home(getEnv), fallbackUnderHome, appName);
    }

    private static string Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    private static string Special(Environment.SpecialFolder folder)
    {
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
        return string.IsNullOrEmpty(path) ? Path.GetTempPath() : path;
    }

    private static void CheckAppName(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName is "." or ".." || appName.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
        {
            throw new ArgumentException("The application name must be a single folder name.", nameof(appName));
        }
    }
}
