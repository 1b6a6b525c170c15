using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Storage;
using Vantrel.Korrin;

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
    private readonly bool _gameLog;
    private bool _disposed;

    private GameSession(RunOptions options, TextWriter console)
    {
        _language = options.Language;
        DataFolder = options.DataDir ?? DataFolders.DataHome(AppName);
        // A run with its own data folder keeps its logs there too, so it leaves nothing elsewhere.
        StateFolder = options.DataDir is null ? DataFolders.StateHome(AppName) : Path.Join(options.DataDir, "logs");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(StateFolder);

        Log = new EngineLog(Path.Join(StateFolder, LogFileName), console) { EchoToConsole = options.GameLog };
        _gameLog = options.GameLog;
        _store = new FileKeyValueStore(Path.Join(DataFolder, StoreFileName), Log);

        var services = new EngineServices
        {
            Log = Log,
            Store = _store,
            Content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), Log) { CacheFolder = CacheFolderFor(options) },
        };
        SkeletonData.RegisterLoader(services.Content);
        services.Platform.PersistentDataPath = DataFolder;
        services.Platform.WallClock = new SystemWallClock();
        services.Platform.InternetReachable = !options.Offline;
        services.Platform.DeviceUniqueIdentifier = DeviceId.Ensure(_store);
        Services = services;
    }

    public string DataFolder { get; }

    public string StateFolder { get; }

    public EngineLog Log { get; }

    public EngineServices Services { get; }

    public World? World { get; private set; }

    /// <summary>The cache: the user's, or one inside a run's own data folder.</summary>
    public static string CacheFolderFor(RunOptions options) =>
        options.DataDir is null ? DataFolders.CacheHome(AppName) : Path.Join(options.DataDir, "cache");

    public static GameSession Open(RunOptions options, TextWriter console) => new(options, console);

    /// <summary>Makes the world and registers the game's scenes; call once the host has installed its devices.</summary>
    public World CreateWorld(Action<World> buildMain)
    {
        World world = new(Services);
        GameHost.World = world;
        world.GetOrAddService<QaSwitches>().ForceGameLog = _gameLog;
        world.GetOrAddService<AnalyticsOutputs>().UseFiles(DataFolder, Log);
        var texts = new LocalisationTable(Services.Content, Services.Store);
        if (_language is not null)
        {
            texts.UseForRun(_language);
        }

        world.SetService(texts);
        var notifications = new SimulatedNotificationService(
            Path.Join(DataFolder, SimulatedNotificationService.FileName), Services.Platform.WallClock, Log);
        notifications.Attach(world);
        world.SetService<INotificationService>(notifications);
        world.RegisterScene(MainScene, buildMain);
        World = world;
        return world;
    }

    /// <summary>Reports an exception that ended the run, with its stack, to the log file.</summary>
    public void ReportCrash(Exception e) => Log.Engine(LogLevel.Error, $"unhandled exception: {e}");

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
        World?.GetService<AnalyticsOutputs>()?.Reset();
        (Services.Audio as IDisposable)?.Dispose();
        _store.Dispose();
        Log.Dispose();
    }
}
