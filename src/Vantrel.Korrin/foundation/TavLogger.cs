using System.Globalization;
using Vantrel.Engine.Diagnostics;
using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>
/// The game's logging facade, on the engine log's game channel. The game manager switches that
/// channel off at start-up, so in a normal run nothing written here shows.
/// </summary>
public static class TavLogger
{
    /// <summary>
    /// Keeps the game's log on although the game manager switches it off at start-up. The executable
    /// sets it (<see cref="QaSwitches.ForceGameLog"/>) before boot when an author asks for the log.
    /// </summary>
    public static bool ForceEnabled => QaSwitches.Current.ForceGameLog;

    public static void Log(string text) => Write(LogLevel.Info, text);

    public static void LogWarning(string text) => Write(LogLevel.Warning, text);

    public static void LogError(string text) => Write(LogLevel.Error, text);

    public static void LogFormat(string format, params object?[] args) => WriteFormat(LogLevel.Info, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => WriteFormat(LogLevel.Error, format, args);

    private static void Write(LogLevel level, string text)
    {
        EngineLog? log = GameHost.WorldOrNull?.Log;
        log?.Game(level, text);
    }

    private static void WriteFormat(LogLevel level, string format, object?[] args)
    {
        EngineLog? log = GameHost.WorldOrNull?.Log;
        if (log is null || !log.GameLogEnabled)
        {
            return; // do not pay for formatting a line nobody will see
        }

        log.Game(level, string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
