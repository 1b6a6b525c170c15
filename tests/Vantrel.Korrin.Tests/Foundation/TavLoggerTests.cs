/*
 * Checks what TavLogger writes before and after the session start. The constructor puts an
 * EngineLog that echoes to a StringWriter into the world's services, the tests log through the
 * static TavLogger, and Lines reads the echoed text back. Boot is the step that silences the
 * game's own messages.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class TavLoggerTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly StringWriter _console = new();
    private readonly EngineLog _log;

    public TavLoggerTests()
    {
        _log = new EngineLog(null, _console) { EchoToConsole = true };
        _game.World.Services.Log = _log;
    }

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
        _console.Dispose();
    }

    /// <summary>
    /// Trimming the entries also removes the carriage return of Windows line ends, so the
    /// comparisons hold on each platform.
    /// </summary>
    private string[] Lines() => _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void WriteOneOfEach()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so "1.5 s" in the output proves that formatting ignores
        // the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            TavLogger.Log("plain");
            TavLogger.LogWarning("careful");
            TavLogger.LogError("broken");
            TavLogger.LogFormat("level {0} took {1:0.0} s", 3, 1.5);
            TavLogger.LogErrorFormat("{0} failed", "load");
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void EachCallWritesOneLineAtItsLevelFormattedTheSameEverywhere()
    {
        WriteOneOfEach();

        Assert.Equal(["Info plain", "Warning careful", "Error broken", "Info level 3 took 1.5 s", "Error load failed"], Lines());
    }

    [Fact]
    public void AfterTheSessionStartTheGameLogIsSilentButEngineReportsStillGoOut()
    {
        _game.Boot();

        WriteOneOfEach();
        // Written to the engine log directly, not through TavLogger, so the silence must not cover
        // it.
        _log.Engine(LogLevel.Error, "save moved aside");

        Assert.Equal(["Error save moved aside"], Lines());
    }

    [Fact]
    public void AnAuthorWhoAskedForTheLogKeepsItAfterTheSessionStart()
    {
        // Set before Boot so that it is in force when the session starts.
        QaSwitches.Current.ForceGameLog = true;
        _game.Boot();

        TavLogger.Log("still here");

        Assert.Equal(["Info still here"], Lines());
    }
}
