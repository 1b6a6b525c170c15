/*
 * Builds the whole game around test doubles so that gameplay tests can start levels, press options
 * and read what happened. The constructor puts the doubles in place, subscribes to the hub events,
 * boots the game, builds the gameplay objects and runs one frame. Tests then write level files,
 * play a level, advance the host and compare the recorded calls and events. Dispose undoes the
 * subscriptions and resets the shared analytics sinks before the game is disposed.
 */
using System.Globalization;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>
/// A booted game on the deterministic host with the gameplay singletons, recording stand-ins for the
/// screens, the sound and the two analytics services, and a log of the hub events gameplay sends.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    public const string TwoLevels = """{"runningMode":"Production","levelCount":2,"levelStart":1,"levelPerChapter":5}""";

    /// <summary>
    /// Holds one removal per subscription, run by Dispose.
    /// </summary>
    private readonly List<Action> _unsubscribe = [];

    /// <summary>
    /// The order matters. Game comes first because World reads from it, and the doubles and
    /// listeners are in place before Boot so that calls and events during boot are recorded. Use
    /// beforeBoot to change files or services the boot reads, and beforeStart to touch the built
    /// objects before their first frame; Manager, Gameplay and Levels are still unset in
    /// beforeBoot.
    /// </summary>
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
        Gameplay = GameplayBuilder.Build(World);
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

    /// <summary>
    /// Template numbers are one higher than level ids under the default config: Level1.json is what
    /// PlayLevel(0) loads. Write the file before playing the level.
    /// </summary>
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
        // No popup counts as no options, and options without a clip are passed over. The first
        // clip with the name wins.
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
        // The options are cleared after the lookup, which needs them, and before the event, whose
        // handlers may show new options that a later clearing would wipe out.
        Popups.Options = null;
        clip.eventStartCall.Invoke();
    }

    public GameObject Find(string name) => World.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    private void Listen<TEvent>(Action handler) where TEvent : ATavEvent, new()
    {
        // The event object is kept in the removal closure, so the handler is taken off the same
        // instance it was added to.
        TEvent e = Signals.Get<TEvent>();
        e.AddListener(handler);
        _unsubscribe.Add(() => e.RemoveListener(handler));
    }

    private void Listen<TEvent, T>(Action<T> handler) where TEvent : ATavEvent<T>, new()
    {
        TEvent e = Signals.Get<TEvent>();
        e.AddListener(handler);
        _unsubscribe.Add(() => e.RemoveListener(handler));
    }

    private void RecordHubEvents()
    {
        // This event passes two arguments, which neither Listen overload takes, so it is
        // subscribed by hand. A named method is used because two delegates made from it compare
        // equal, which lets the removal find the first.
        Signals.Get<ShowProgressBarEvent>().AddListener(OnShowProgressBar);
        _unsubscribe.Add(() => Signals.Get<ShowProgressBarEvent>().RemoveListener(OnShowProgressBar));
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
        // Runs inside the entered scope because a removal may look up its event through Signals
        // again, and before the game is disposed.
        foreach (Action a in _unsubscribe)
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
