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
    private bool _disposed;

    private GameSession(RunOptions options, TextWriter console)
    {
        _language = options.Language;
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

        Log = new EngineLog(Path.Join(StateFolder, LogFileName), console) { EchoToConsole = options.GameLog };
        _gameLog = options.GameLog;
        _store = new FileKeyValueStore(Path.Join(DataFolder, StoreFileName), Log);

        var services = new EngineServices
        {
            Log = Log,
            Store = _store,
            Content = new ContentLibrary(options.ContentDir ?? Path.Join(AppContext.BaseDirectory, "content"), Log),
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
