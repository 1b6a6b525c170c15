using System.Globalization;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Templates;
using Vantrel.Korrin.Tests.Foundation;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>
/// A booted game on the deterministic host with the gameplay singletons, recording stand-ins for the
/// screens, the sound and the two analytics services, and a log of the hub events gameplay sends.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    public const string TwoLevels = """{"runningMode":"Production","levelCount":2,"levelStart":1,"levelPerChapter":5}""";

    private readonly List<Action> unsubscribe = [];

    public GameplayWorld(string config = TwoLevels, float frameDelta = 1f / 60f, Action<GameplayWorld>? beforeBoot = null, Action<GameplayWorld>? beforeStart = null)
    {
        Game = new TestGame(config: config);
        Host = new DeterministicHost(World, frameDelta) { Render = false };
        World.SetService<IMenu>(Menu);
        World.SetService<IGameplayPopups>(Popups);
        World.SetService<ISoundController>(Sound);
        AnalyticsSinks.Current.AppsFlyer = AppsFlyer;
        AnalyticsSinks.Current.Firebase = Firebase;
        AdManagerFactory.SetAdManager(Ads);
        beforeBoot?.Invoke(this);
        RecordHubEvents();
        Manager = Game.Boot();
        Gameplay = GameplayScene.Build(World);
        Levels = World.FindComponent<LevelManager>()!;
        beforeStart?.Invoke(this);
        Host.Frame();
    }

    public TestGame Game { get; }

    public World World => Game.World;

    public DeterministicHost Host { get; }

    public RecordingMenu Menu { get; } = new();

    public RecordingPopups Popups { get; } = new();

    public RecordingSound Sound { get; } = new();

    public ScriptedAdManager Ads { get; } = new();

    public MemoryAnalyticsSink AppsFlyer { get; } = new();

    public MemoryAnalyticsSink Firebase { get; } = new();

    public GameManager Manager { get; }

    public GamePlayController Gameplay { get; }

    public LevelManager Levels { get; }

    /// <summary>Hub events in the order sent, as "Name(args)".</summary>
    public List<string> Events { get; } = [];

    public float Time => World.Clock.Time;

    public GameState State => Manager.currentState;

    public GameStatus Status => Gameplay.gameStatus;

    public void WriteLevel(int templateNumber, string json) =>
        Game.WriteContent($"LevelNormal/Level{templateNumber.ToString(CultureInfo.InvariantCulture)}.json", json);

    /// <summary>What the level selection does: the level becomes current, then it is started.</summary>
    public bool PlayLevel(int levelId)
    {
        Levels.UpdateCurrentLevel(levelId);
        return Gameplay.SelectLevel(levelId);
    }

    /// <summary>Runs until the condition holds, failing with <paramref name="what"/> after 200 s of game time.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Host.RunUntilOrFail(condition, (int)(200f / Host.FixedDelta), what);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>The options the popup shows now, by the names of their clips' objects.</summary>
    public ClipController Option(string clipName)
    {
        foreach (ChooseItem item in Popups.Options ?? [])
        {
            if (item.clipControl?.Name == clipName)
            {
                return item.clipControl;
            }
        }

        throw new InvalidOperationException($"no option '{clipName}' is shown");
    }

    /// <summary>What the option popup does when a plain option is pressed.</summary>
    public void Choose(string clipName)
    {
        ClipController clip = Option(clipName);
        Popups.Options = null;
        clip.eventStartCall.Invoke();
    }

    public GameObject Find(string name) => World.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    private void Listen<TEvent>(Action handler) where TEvent : ATavEvent, new()
    {
        TEvent e = Signals.Get<TEvent>();
        e.AddListener(handler);
        unsubscribe.Add(() => e.RemoveListener(handler));
    }

    private void Listen<TEvent, T>(Action<T> handler) where TEvent : ATavEvent<T>, new()
    {
        TEvent e = Signals.Get<TEvent>();
        e.AddListener(handler);
        unsubscribe.Add(() => e.RemoveListener(handler));
    }

    private void RecordHubEvents()
    {
        Signals.Get<ShowProgressBarEvent>().AddListener(OnShowProgressBar);
        unsubscribe.Add(() => Signals.Get<ShowProgressBarEvent>().RemoveListener(OnShowProgressBar));
        Listen<ChangeProgressBarEvent, ProgressBarItemType>(t => Events.Add($"ChangeProgressBar({t})"));
        Listen<ChooseSuccessItem, int>(id => Events.Add($"ChooseSuccessItem({id})"));
        Listen<ChooseFailItem, int>(id => Events.Add($"ChooseFailItem({id})"));
        Listen<WinEvent, bool>(b => Events.Add($"Win({b})"));
        Listen<LoseEvent, bool>(b => Events.Add($"Lose({b})"));
        Listen<StartNextStageEvent, int>(id => Events.Add($"StartNextStage({id})"));
        Listen<StopAnimationEvent>(() => Events.Add("StopAnimation"));
        Listen<StartAnimationEvent>(() => Events.Add("StartAnimation"));
        Listen<ShowNoAdsPopupEvent>(() => Events.Add("ShowNoAdsPopup"));
        Listen<ResetAllChooseItemButtonEvent>(() => Events.Add("ResetAllChooseItemButton"));
    }

    private void OnShowProgressBar(int count, int levelId) => Events.Add($"ShowProgressBar({count},{levelId})");

    public void Dispose()
    {
        // Teardown may run outside the flow that made this world.
        using GameHost.Scope running = Game.Enter();
        foreach (Action a in unsubscribe)
        {
            a();
        }

        AnalyticsSinks.Reset();
        Game.Dispose();
    }

    /// <summary>"name key=value key=value", the way the tests compare events.</summary>
    public static string Show(AnalyticsEvent e) =>
        string.Join(' ', e.Parameters.Select(p => $"{p.Name}={p.Value}").Prepend(e.Name));
}

/// <summary>The main screen as gameplay sees it: every call, in order.</summary>
internal sealed class RecordingMenu : IMenu
{
    public List<string> Calls { get; } = [];

    public void HideAllUI() => Calls.Add("HideAllUI");

    public void OnShowGame() => Calls.Add("OnShowGame");

    public void OnShowMain() => Calls.Add("OnShowMain");

    public void OpenWinPopup(int levelId, bool isSaveHim) => Calls.Add($"OpenWinPopup({levelId},{isSaveHim})");

    public void FadeInPanel(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"FadeInPanel({value})"));

    public void FadeOutPanel() => Calls.Add("FadeOutPanel");

    public void SetActiveSkipIntroEpButton(bool value) => Calls.Add($"SkipButton({value})");
}

internal sealed class RecordingPopups : IGameplayPopups
{
    public List<string> Calls { get; } = [];

    /// <summary>The options of the open option popup; null when it is closed.</summary>
    public List<ChooseItem>? Options { get; set; }

    public void OpenComingSoon() => Calls.Add("ComingSoon");

    public void OpenFail() => Calls.Add("Fail");

    public void OpenFailContinue(bool isSaveHer) => Calls.Add($"FailContinue({isSaveHer})");

    public void OnInitListItemButton(List<ChooseItem> items)
    {
        Calls.Add($"Options({items.Count})");
        Options = items;
    }

    public void ResetLevelsPopup() => Calls.Add("ResetLevels");
}

internal sealed class RecordingSound : ISoundController
{
    public List<string> Calls { get; } = [];

    public AudioClip? Ding { get; } = Clip("ding");

    public AudioClip? StageSuccess { get; } = Clip("stage_success");

    /// <summary>A silent clip of <paramref name="seconds"/> at 1000 frames a second.</summary>
    public static AudioClip Clip(string name, float seconds = 0.1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    private void Add(string what, AudioClip clip, float volume) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{what}({clip.Name},{volume})"));

    public void PlaySfxFromList(AudioClip clip, float volume) => Add("PlaySfxFromList", clip, volume);

    public void PlaySfxIfExist(AudioClip clip, float volume) => Add("PlaySfxIfExist", clip, volume);

    public void PlayRandomSfx(AudioClip clip, float volume) => Add("PlayRandomSfx", clip, volume);

    public void StopSFX(AudioClip clip) => Calls.Add($"StopSFX({clip.Name})");

    public void PlayMusicBg(AudioClip clip, float volume) => Add("PlayMusicBg", clip, volume);

    public void PlayBgCustomEpisode(int levelId) => Calls.Add($"PlayBgCustomEpisode({levelId})");

    public float GetLength(AudioClip clip) => clip.Length;
}

/// <summary>An ad manager whose availability the test sets and whose shows the test answers.</summary>
internal sealed class ScriptedAdManager : NullAdManager
{
    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public int InterstitialShows { get; private set; }

    public int RewardedShows { get; private set; }

    public override bool IsInterstitialAdAvailable() => InterstitialReady;

    public override bool IsRewardedVideoAvailable() => RewardedReady;

    public override bool ShowInterstitialAd()
    {
        if (!InterstitialReady)
        {
            return false;
        }

        InterstitialShows++;
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        return true;
    }

    public override bool ShowAdsToContinue()
    {
        if (!RewardedReady)
        {
            return false;
        }

        RewardedShows++;
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        return true;
    }

    /// <summary>The full-screen ad on screen closes (after paying out, for a rewarded one).</summary>
    public void CloseInterstitial()
    {
        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
    }

    public void FinishRewarded(bool paid)
    {
        if (paid)
        {
            OnRewardedAdsContinue(EventArgs.Empty);
        }

        OnRewardedAdDismissed(EventArgs.Empty);
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
    }

    public override bool IsInitialized() => true;
}
