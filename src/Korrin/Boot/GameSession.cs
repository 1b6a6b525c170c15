using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Storage;

namespace Korrin.Boot;

/// <summary>
/// One run of the game: its folders, log, save store, content and world. Disposing it flushes the
/// store and closes the log, whatever way the run ended.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string AppName = "korrin";
    public const string StoreFileName = "prefs.json";
    public const string LogFileName = "korrin.log";
    public const string MainScene = "Main";

    private readonly FileKeyValueStore _store;
    private readonly string? _language;
    private readonly bool _noAnalytics;
    private bool _disposed;

    private GameSession(RunOptions options, TextWriter console)
    {
        _language = options.Language;
        _noAnalytics = options.NoAnalytics;
        DataFolder = options.DataDir ?? DataFolders.DataHome(AppName);
        // A run with its own data folder keeps its logs there too, so it leaves nothing elsewhere.
        StateFolder = options.DataDir is null ? DataFolders.StateHome(AppName) : Path.Join(options.DataDir, "logs");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(StateFolder);

        Log = new EngineLog(Path.Join(StateFolder, LogFileName), console) { EchoToConsole = options.GameLog, Timestamps = static () => DateTime.UtcNow };
        Log.Header(CrashReport.Header);
        GameHost.GameLogRequested = options.GameLog;
        _store = new FileKeyValueStore(Path.Join(DataFolder, StoreFileName), Log);

        var services = new EngineServices
        {
            Log = Log,
            Store = _store,
            Content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), Log),
        };
        SkeletonData.RegisterLoader(services.Content);
        services.Platform.PersistentDataPath = DataFolder;
        services.Platform.WallClock = new SystemWallClock();
        services.Platform.InternetReachable = !options.Offline;
        services.Platform.DeviceUniqueIdentifier = DeviceId.Ensure(_store);
        Services = services;
    }

    /// <summary>The font shipped with the game, used for every text.</summary>
    public static string FontFile => Path.Join(AppContext.BaseDirectory, "content", "fonts", "Nunito-Bold.ttf");

    /// <summary>The game's emblem, the window's icon.</summary>
    public static string IconFile => Path.Join(AppContext.BaseDirectory, "content", "art", "ui", "app_icon.svg");

    public string DataFolder { get; }

    public string StateFolder { get; }

    public EngineLog Log { get; }

    public EngineServices Services { get; }

    public World? World { get; private set; }

    public static GameSession Open(RunOptions options, TextWriter console) => new(options, console);

    /// <summary>Makes the world and registers the game's scenes; call once the host has installed its devices.</summary>
    public World CreateWorld(Action<World> buildMain)
    {
        // Statistics stay on this machine, and not even that when the player says no: the command line
        // (or DO_NOT_TRACK=1) or the settings switch, which is asked at every write.
        bool tracking = !_noAnalytics;
        IKeyValueStore store = Services.Store;
        AnalyticsSinks.UseFiles(DataFolder, Log, () => tracking && new PlayerSettings(store).Analytics);
        World world = new(Services);
        GameHost.World = world;
        var texts = new LocalisationTable(Services.Content, Services.Store, System.Globalization.CultureInfo.CurrentUICulture);
        if (_language is not null)
        {
            texts.UseForRun(_language);
        }

        world.SetService(texts);
        if (CrashReport.Unannounced(StateFolder, Services.Store) is { } crash)
        {
            world.SetService(new Vantrel.Korrin.LastCrash(crash, () => Services.Store.SetString(CrashReport.AnnouncedKey, Path.GetFileName(crash))));
        }

        var notifications = new SimulatedNotificationService(
            Path.Join(DataFolder, SimulatedNotificationService.FileName), Services.Platform.WallClock, Log);
        notifications.Attach(world);
        world.SetService<INotificationService>(notifications);
        world.RegisterScene(MainScene, buildMain);
        World = world;
        return world;
    }

    /// <summary>Where the last crash report went; null before any.</summary>
    public string? CrashReportPath { get; private set; }

    /// <summary>Reports an exception that ended the run, with its stack, to the log file and a crash report beside it.</summary>
    public void ReportCrash(Exception e)
    {
        Log.Engine(LogLevel.Error, $"unhandled exception: {e}");
        CrashReportPath = CrashReport.Write(StateFolder, e, Log, DateTime.Now);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Tear the scene down as a quit does: singletons let go and every component sees its end.
        World?.DestroyAll();
        World?.Shutdown();
        AnalyticsSinks.Reset();
        (Services.Audio as IDisposable)?.Dispose();
        _store.Dispose();
        Log.Dispose();
    }
}
