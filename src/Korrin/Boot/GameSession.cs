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

    /// <summary>Held while the session runs: one game at a time on a data folder.</summary>
    public const string LockFileName = "korrin.lock";

    private readonly FileKeyValueStore _store;
    private readonly FileStream _lock;
    private readonly string? _language;
    private readonly bool _gameLog;
    private readonly bool _noAnalytics;
    private bool _disposed;
    private int _crashReported;

    private GameSession(RunOptions options, TextWriter console)
    {
        _language = options.Language;
        _noAnalytics = options.NoAnalytics;
        DataFolder = options.DataDir ?? DataFolders.DataHome(AppName);
        // A run with its own data folder keeps its logs there too, so it leaves nothing elsewhere.
        StateFolder = options.DataDir is null ? DataFolders.StateHome(AppName) : Path.Join(options.DataDir, "logs");
        _lock = LockDataFolder(DataFolder);
        try
        {
            Directory.CreateDirectory(StateFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The log then keeps to memory; the log itself reports the file it could not open.
        }

        Log = new EngineLog(Path.Join(StateFolder, LogFileName), console) { EchoToConsole = options.GameLog, Timestamps = static () => DateTime.UtcNow };
        Log.Header(CrashReport.Header);
        _gameLog = options.GameLog;
        _store = new FileKeyValueStore(Path.Join(DataFolder, StoreFileName), Log);

        var services = new EngineServices
        {
            Log = Log,
            Store = _store,
            Content = new ContentLibrary(options.ContentDir ?? Path.Join(AppContext.BaseDirectory, "content"), Log) { CacheFolder = CacheFolderFor(options) },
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

    /// <summary>The cache: the user's, or one inside a run's own data folder.</summary>
    public static string CacheFolderFor(RunOptions options) =>
        options.DataDir is null ? DataFolders.CacheHome(AppName) : Path.Join(options.DataDir, "cache");


    /// <summary>Opens the session; a data folder that cannot be used or is in use throws <see cref="DataFolderException"/>.</summary>
    public static GameSession Open(RunOptions options, TextWriter console) => new(options, console);

    // Creating and locking the lock file also proves the folder can be written. A second game on the
    // same folder would overwrite this one's progress: it is turned away instead.
    private static FileStream LockDataFolder(string folder)
    {
        string path = Path.Join(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (Directory.Exists(folder) && File.Exists(path))
        {
            throw new DataFolderException($"the data folder {folder} is in use by another running game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder {folder} cannot be used: {e.Message}");
        }
    }

    /// <summary>Makes the world and registers the game's scenes; call once the host has installed its devices.</summary>
    public World CreateWorld(Action<World> buildMain)
    {
        World world = new(Services);
        GameHost.World = world;
        world.GetOrAddService<QaSwitches>().ForceGameLog = _gameLog;

        // Statistics stay on this machine, and not even that when the player says no: the command line
        // (or DO_NOT_TRACK=1) or the settings switch, which is asked at every write.
        bool tracking = !_noAnalytics;
        IKeyValueStore store = Services.Store;
        world.GetOrAddService<AnalyticsOutputs>().UseFiles(DataFolder, Log, () => tracking && new PlayerSettings(store).Analytics);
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

    /// <summary>
    /// Reports an exception that ended the run, with its stack, to the log file and a crash report beside
    /// it. Only the first gets a report: what fails after it (the game thread meeting a session torn down
    /// under it by a worker thread's crash) would otherwise overwrite the cause, written the same second.
    /// </summary>
    public void ReportCrash(Exception e)
    {
        Log.Engine(LogLevel.Error, $"unhandled exception: {e}");
        if (Interlocked.Exchange(ref _crashReported, 1) == 0)
        {
            CrashReportPath = CrashReport.Write(StateFolder, e, Log, DateTime.Now);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            // Tear the scene down as a quit does: singletons let go and every component sees its end.
            World?.DestroyAll();
            World?.Shutdown();
            World?.GetService<AnalyticsOutputs>()?.Reset();
            (Services.Audio as IDisposable)?.Dispose();
        }
        finally
        {
            // Whatever failed above, the saves get their last flush.
            _store.Dispose();
            Log.Dispose();
            _lock.Dispose();
        }
    }
}

/// <summary>The data folder cannot be used (not a folder, not writable, a path too long) or another game holds it.</summary>
public sealed class DataFolderException(string message) : Exception(message);
