using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Korrin.Boot;

/// <summary>
/// The report an unhandled exception leaves in the state folder, <c>crash-YYYYMMDD-HHMMSS.txt</c>: the
/// version, the system, the runtime, the stack and the last lines of the log. The next start finds the
/// newest report not yet announced, so the player is told once.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";
    public const string AnnouncedKey = "CrashReportAnnounced";

    /// <summary>The game's version as built.</summary>
    public static string Version =>
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CrashReport).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>One line naming the game, its version and the system, for the log's header.</summary>
    public static string Header => $"Korrin {Version} · {RuntimeInformation.OSDescription} · {RuntimeInformation.FrameworkDescription}";

    /// <summary>Writes the report; returns its path, or null when the folder cannot take it.</summary>
    public static string? Write(string stateFolder, Exception error, EngineLog log, DateTime localNow)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(log);
        var text = new StringBuilder();
        text.AppendLine("Korrin stopped because of an error.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {localNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        text.AppendLine();
        text.AppendLine(error.ToString());
        text.AppendLine();
        IReadOnlyList<string> lines = log.RecentLines;
        text.AppendLine(CultureInfo.InvariantCulture, $"Last {lines.Count} log lines:");
        foreach (string line in lines)
        {
            text.AppendLine(line);
        }

        string name = Prefix + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
        string path = Path.Join(stateFolder, name);
        try
        {
            Directory.CreateDirectory(stateFolder);
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Engine(LogLevel.Error, $"{path}: the crash report could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>The newest report in the folder that the player has not been told about; null when none.</summary>
    public static string? Unannounced(string stateFolder, IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        string? newest = null;
        try
        {
            foreach (string file in Directory.EnumerateFiles(stateFolder, Prefix + "*.txt"))
            {
                if (newest is null || string.CompareOrdinal(Path.GetFileName(file), Path.GetFileName(newest)) > 0)
                {
                    newest = file;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return newest is not null && store.GetString(AnnouncedKey) != Path.GetFileName(newest) ? newest : null;
    }
}
