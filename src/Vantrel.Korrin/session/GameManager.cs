using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin;

/// <summary>
/// The session singleton: starts the outside services, owns the user and level records, and holds the
/// game state, the interstitial pacing clock and the camera size for everybody else. The configuration
/// holder must exist before it is created.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Reference pixels per unit when the main screen has no canvas scaler registered yet.</summary>
    public const float DefaultReferencePixelsPerUnit = 100f;

    /// <summary>Test build: turns on the QA hooks and turns off interstitials.</summary>
    public bool IsTestApp;

    public GameState currentState;

    public UserData userData = new();

    public LevelData levelData = new();

    /// <summary>Set once the analytics back end reports that it is ready.</summary>
    public bool FirebaseAppIsReady;

    /// <summary>Game-clock second the interstitial pacing clock was last reset; -1 until then.</summary>
    public double lastTimeShowInters = -1;

    private readonly SignalListeners _listeners;

    /// <summary>Orthographic size of every level camera, computed when first started.</summary>
    public float mainCameraOthorSize;

    public ReviewClient? reviewClient;

    public static GameManager Instance =>
        InstanceOrNull ?? throw new InvalidOperationException("no GameManager has been created");

    public static GameManager? InstanceOrNull => GameHost.WorldOrNull?.GetService<GameManager>();

    /// <summary>Set by the ad manager: Bad after a network error on an interstitial load, Good when one loads.</summary>
    public NetworkStatus NetStatus { get; set; }

    public GameManager() => _listeners = new SignalListeners()
        .On<MAXInitializedEvent>(OnMaxInitialized)
        .On<IntersShowCompletedEvent>(SetLastTimeShowIntersAds);

    protected override void OnCreate()
    {
        // The game's log stays silent unless an author asked for it on the command line.
        World.Log.GameLogEnabled = TavLogger.ForceEnabled;
        World.Services.Platform.TargetFrameRate = 60;

        if (World.GetService<GameManager>() is { IsDestroyed: false } first && first != this)
        {
            World.Destroy(GameObject);
            return;
        }

        World.SetService(this);
        World.KeepAcrossScenes(GameObject);

        currentState = GameState.SessionStart;

        GameConfig config = GameConfigManager.Instance.GameConfig;
        bool isProductionMode = config.runningMode == RunningMode.Production;
        FirebaseGateway.InitializeFirebase(isProductionMode);
        AdManagerFactory.GetAdManager().Init(isProductionMode);

        IKeyValueStore store = World.Store;
        userData = new UserData();
        if (!SectionSettings.HasUserData()
            || !StoredRecords.TryRead(store, World.Log, SectionSettings.UserDataKey, out userData))
        {
            userData = new UserData();
            SaveUserData();
        }

        levelData = new LevelData();
        if (!SectionSettings.HasLevelData()
            || !StoredRecords.TryRead(store, World.Log, SectionSettings.LevelDataKey, out levelData))
        {
            levelData = new LevelData { Count = config.levelCount };
            SaveLevelData();
        }

        lastTimeShowInters = -1;
        NetStatus = NetworkStatus.Good;
    }

    /// <summary>False for a second instance, which only waits for its own destruction.</summary>
    private bool IsTheInstance => World.GetService<GameManager>() == this;

    protected override void OnEnabled()
    {
        if (!IsTheInstance)
        {
            return;
        }

        _listeners.Add();
    }

    protected override void OnDisabled() => _listeners.Remove();

    protected override void OnStart()
    {
        if (!IsTheInstance)
        {
            return;
        }

        float ppu = World.GetService<IMainCanvasScaler>()?.ReferencePixelsPerUnit ?? DefaultReferencePixelsPerUnit;
        mainCameraOthorSize = Utils.Round(Utils.CalculateOrthographicSize(Utils.GetCurrentScreenAspect(), ppu), 1);
        reviewClient = GameObject.GetComponent<ReviewClient>();
    }

    protected override void OnDestroyed() => World.RemoveService(this);

    private void OnMaxInitialized()
    {
    }

    /// <summary>Restarts the interstitial pacing clock at the current game time.</summary>
    public void SetLastTimeShowIntersAds() => lastTimeShowInters = Clock.Time;

    /// <summary>Counts a failed stage and saves the user record.</summary>
    public void HandleUserFailCountChange()
    {
        userData.failCount++;
        SaveUserData();
    }

    /// <summary>Counts a return to the foreground and saves the user record.</summary>
    public void IncreaseAppOpenCount()
    {
        userData.appOpenCount++;
        SaveUserData();
    }

    public void SaveUserData() => SectionSettings.UserData = JsonRecord.Write(userData);

    public void SaveLevelData() => SectionSettings.LevelData = JsonRecord.Write(levelData);

    public float GetMainCameraOrthoSize() => mainCameraOthorSize;

    /// <summary>The level number (id + 1) of the level selected last.</summary>
    public int GetCurrentLevelId() => levelData.Current + 1;

    /// <summary>Stage index from the level number and the stage number: level × 10 + stage.</summary>
    public int GetStageIndex(int levelId, int stageId) => stageId + (levelId * 10);

    public void RequestInAppReview() => reviewClient?.StartRequestReview();

    public bool HasWatchedStoryIntroOfLevel(int levelId) => SectionSettings.HasWatchedStory(levelId);

    public void SetWatchedStoryIntroOfLevel(int levelId) => SectionSettings.SetWatchedStory(levelId);

    public int GetTimeStartShowInters() => RemoteConfigsManager.GetAndroidTimeStartInters();

    public int GetTimeStepShowInters() => RemoteConfigsManager.GetAndroidTimeStepInters();

    public int GetAppOpenCount() => userData.appOpenCount;

    public bool IsFirstOpen() => userData.firstOpen;

    /// <summary>
    /// Sets the flag and saves the user record when it changed. Left only in memory, a cleared flag
    /// would be lost when the app closes before the next failure or return to the foreground, and the
    /// next launch would count as the first again.
    /// </summary>
    public void SetFirstOpen(bool pFirstOpen)
    {
        if (userData.firstOpen == pFirstOpen)
        {
            return;
        }

        userData.firstOpen = pFirstOpen;
        SaveUserData();
    }

    public int GetAppOpenAdStart() =>
        FirebaseAppIsReady ? RemoteConfigsManager.GetAppOpenAdStart() : RemoteConfigsManager.AppOpenAdStartValue;

    /// <summary>Seconds the loading screen runs.</summary>
    public float GetLoadingTime() =>
        FirebaseAppIsReady ? RemoteConfigsManager.GetLoadingTime() : RemoteConfigsManager.LoadingTimeValue;
}
