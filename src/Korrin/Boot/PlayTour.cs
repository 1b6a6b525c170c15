/*
 * Plays the game by itself so that a caller can measure each state separately. Run waits for the
 * main screen, walks through its popups in MainScreenStates, then calls PlayLevel for each level,
 * which brings in FailAndContinue once. Every step comes down to Frame, which calls the caller's
 * callback with the current state; In changes that state between frames, and null marks frames
 * that should not count. Until is the general wait: it runs frames until a condition holds or
 * patience ends. Clip listeners set by PlayLevel feed the fields that those conditions read.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Input;
using Vantrel.Engine.Templates;
using Vantrel.Engine.UI;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>One state of the tour, measured over the frames the tour spends in it.</summary>
public enum TourState
{
    MainScreen,
    Settings,
    LevelListScrolling,
    EpisodePaging,
    EpisodeTyping,
    Rating,
    StoryIntro,
    StageIntro,
    /// <summary>
    /// Gets one second for each stage, and another after the paid continue, with nobody choosing.
    /// </summary>
    OptionsWaiting,
    PassClip,
    FailClip,
    /// <summary>
    /// Lasts from the fail clip's end signal until the countdown begins.
    /// </summary>
    FailRibbon,
    CountdownCard,
    RewardedVideo,
    WinPopup,
    /// <summary>
    /// Starts with the release of the next-level button and ends when the current level changes;
    /// the wait for an interstitial to become closable is left out.
    /// </summary>
    NextLevelMove,
}

/// <summary>
/// Drives the game on the deterministic host through every state a player meets: the main screen and
/// its popups, then levels played through (a pass, a fail with its ribbon, countdown card and paid
/// continue, the win popup with its fireworks and the move to the next level). The caller's frame
/// callback runs each frame and is told which state the frame belongs to, or null between states.
/// </summary>
public sealed class PlayTour
{
    /// <summary>
    /// The limit for one wait, in frames: 7200, or two minutes of game time at 1/60 s a frame.
    /// </summary>
    private const int Patience = 120 * 60;

    private readonly DeterministicHost _host;
    /// <summary>
    /// Must advance the host by one frame per call. The tour does not step the host itself, so
    /// without that no condition would ever come true.
    /// </summary>
    private readonly Action<TourState?> _frame;
    private TourState? _state;
    /// <summary>
    /// Type of the watched clip that started last; null from the beginning of a level until its
    /// first clip starts.
    /// </summary>
    private ClipType? _clip;
    /// <summary>
    /// Both counters only grow. A wait therefore notes the value first and looks for a higher one,
    /// instead of resetting a counter.
    /// </summary>
    private int _clipStarts;
    private int _clipEnds;

    /// <param name="frame">Runs one frame of the host; measures it against the state given, if any.</param>
    public PlayTour(DeterministicHost host, Action<TourState?> frame)
    {
        _host = host;
        _frame = frame;
    }

    /// <summary>Frames spent in each steady state (the main screen and popups) per visit.</summary>
    public int SteadyFrames { get; init; } = 600;

    private World World => _host.World;

    private static Menu Menu => Menu.Instance ?? throw new InvalidOperationException("the main screen is not built");

    /// <summary>
    /// Null when there is no mediation service or it is not the simulated one; the waits for
    /// interstitials then see no ad.
    /// </summary>
    private SimulatedMediationService? Mediation => World.GetService<IMediationService>() as SimulatedMediationService;

    /// <summary>The options that make a run with every ad filling, so that the paid continue can be shown.</summary>
    public static RunOptions Options(string dataDir) => new() { DataDir = dataDir, Headless = true, AdFill = 1, AdDisplayFail = 0 };

    private void Frame() => _frame(_state);

    /// <summary>
    /// Takes effect with the next frame and runs none itself.
    /// </summary>
    private void In(TourState? state) => _state = state;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Rounds up so that the wait is not shorter than asked: at 1/60 s a frame, 0.51 s is 30.6
    /// frames and becomes 31.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Ceiling(s / _host.FixedDelta));

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < Patience; i++)
        {
            if (condition())
            {
                return;
            }

            // A level or stage break may put an interstitial in the way of what is awaited. A
            // rewarded video is left alone, because FailAndContinue waits for it and closes it.
            CloseInterstitial();
            Frame();
        }

        throw new TimeoutException($"the tour waited in vain for {what} (game time {World.Clock.Time:0.00} s)");
    }

    /// <summary>
    /// Press and release get a frame each, so the game sees both changes. The two frames count
    /// towards whatever state is set.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _host.Input.PressPointer(at);
        Frame();
        _host.Input.ReleasePointer();
        Frame();
    }

    private void Tap(GameObject go) => Tap(go.GetComponent<RectTransform>()!.CanvasRect.Center);

    private void Key(Key key)
    {
        _host.Input.PressKey(key);
        Frame();
        _host.Input.ReleaseKey(key);
        Frame();
    }

    /// <summary>An interstitial at a stage or level break is not a state of the tour: it is waited out and closed.</summary>
    private void CloseInterstitial()
    {
        // Returns when there is no simulated service, no ad on show, or an ad that carries a
        // reward.
        if (Mediation?.CurrentView is not { HasReward: false } view)
        {
            return;
        }

        // Puts the state aside so the ad's frames are not measured, and restores it for the wait
        // that was interrupted.
        TourState? was = _state;
        In(null);
        while (!view.CanClose)
        {
            Frame();
        }

        Tap(TestAdView.CloseButton(World.Services.Screen).Center);
        In(was);
    }

    /// <summary>The whole tour: the main screen's states once, then <paramref name="levels"/> levels played.</summary>
    public void Run(int levels)
    {
        Until(() => Menu.Instance is { gameLoadingPopup: null }, "the hand-over to the main screen");
        Seconds(1.6f);
        MainScreenStates();
        for (int level = 0; level < levels; level++)
        {
            PlayLevel(first: level == 0, moveOn: level + 1 < levels);
        }

        In(null);
    }

    private void MainScreenStates()
    {
        Menu menu = Menu;
        In(TourState.MainScreen);
        // The main screen gets a double share, 1200 frames at the default setting.
        Frames(SteadyFrames * 2);

        In(null);
        // Popups are opened through their handlers, and the second of opening movement runs
        // without a state, so Settings measures the popup at rest.
        menu.OnSettingButtonClick();
        Seconds(1f);
        In(TourState.Settings);
        Frames(SteadyFrames);
        In(null);
        Key(Vantrel.Engine.Input.Key.Escape);
        Seconds(1f);

        menu.OnLevelButtonClick();
        Seconds(1.2f);
        UILevelsPopup list = menu.levelPopup!;
        Vector2 middle = list.scrollRect!.GetComponent<RectTransform>()!.CanvasRect.Center;
        _host.Input.MovePointer(middle);
        In(TourState.LevelListScrolling);
        for (int i = 0; i < SteadyFrames; i++)
        {
            // Down for a second, up for a second: the list keeps moving within its bounds.
            _host.Input.WheelDelta = (i / 60) % 2 == 0 ? -1f : 1f;
            Frame();
        }

        _host.Input.WheelDelta = 0f;
        In(null);
        list.OnEpisodesButtonClick();
        Seconds(1f);
        LevelPopup episodes = list.episodePopup!;
        In(TourState.EpisodePaging);
        // Each round turns one page and lasts 30 frames, one with the key down and 29 after it.
        // The default of 600 gives 20 turns; fewer than 30 steady frames give none.
        for (int i = 0; i < SteadyFrames / 30; i++)
        {
            _host.Input.PressKey(i % 2 == 0 ? Vantrel.Engine.Input.Key.Right : Vantrel.Engine.Input.Key.Left);
            Frame();
            // Releases both keys, so it need not work out which one this round pressed.
            _host.Input.ReleaseKey(Vantrel.Engine.Input.Key.Right);
            _host.Input.ReleaseKey(Vantrel.Engine.Input.Key.Left);
            Frames(29);
        }

        In(null);
        Seconds(1f);
        for (int i = 0; i < 4; i++)
        {
            episodes.OnShowPopupDesEpisodeButtonClick();
            In(TourState.EpisodeTyping);
            // Covers the popup's opening, the whole typing time and a small margin, so the state
            // holds the typing from start to end.
            Seconds(0.35f + LevelPopup.TypingTime + 0.1f);
            In(null);
            episodes.OnClosePopupDesEpisodeButtonClick();
            Seconds(0.6f);
        }

        episodes.OnClose();
        Seconds(1f);
        // Closing the episodes may have closed the list as well, so it is closed here only if it
        // is still open.
        if (list.IsOpening())
        {
            list.OnClose();
            Seconds(1f);
        }

        Menu.OnShowMain();
        Seconds(1.6f);
    }

    /// <summary>
    /// Expects the main screen heading for "tap to start". The first level adds the fail with its
    /// continue and the rating popup. With moveOn false it stops two seconds into the win popup;
    /// otherwise it returns once another level is current.
    /// </summary>
    private void PlayLevel(bool first, bool moveOn)
    {
        Menu menu = Menu;
        ChooseStagePopup options = menu.selectStagePopup!;
        // Being active is not enough: the text must have grown to full size and the show animation
        // must be over before the tap.
        Until(() => menu.startTextGO!.ActiveInHierarchy && menu.startTextGO.Transform.LocalScale.X >= 1f && !menu.isPlayingAnimShow, "tap to start");
        Seconds(0.5f);

        LevelController level = GamePlayController.Instance!.currentLevel!;
        // Keeps each event with its listener, because every clip gets its own OnStart and the
        // finally block needs that same one to remove it.
        var watched = new List<(WiredEvent Event, Action Listener)>();
        void Watch(ClipController? clip)
        {
            if (clip is null)
            {
                return;
            }

            void OnStart()
            {
                _clip = clip.clipType;
                _clipStarts++;
            }

            clip.eventStartCall.AddListener(OnStart);
            watched.Add((clip.eventStartCall, OnStart));
        }

        // Listeners go on before the tap that starts the story, so no start is missed. Stages,
        // options and clips that are null are passed over.
        foreach (StageController? stage in level.lstStageController)
        {
            Watch(stage?.stageIntroClip);
            Watch(stage?.lastIntroClip);
            foreach (ChooseItem? item in stage?.lstChooseItem ?? [])
            {
                Watch(item?.clipControl);
            }
        }

        void OnEnded(int id) => _clipEnds++;
        Signals.Get<ChooseSuccessItem>().AddListener(OnEnded);
        Signals.Get<ChooseFailItem>().AddListener(OnEnded);
        try
        {
            int stages = level.countStageShowInLevel;
            // Forgets the clip of an earlier level, so the wait for the stage intro answers to
            // this one.
            _clip = null;
            Tap(menu.startTextGO!);

            // The story plays first, then the first stage's intro clip; its options open at its end.
            In(TourState.StoryIntro);
            // Open options also end the wait, which covers a stage that reaches them without a
            // stage intro being reported.
            Until(() => _clip is ClipType.StageIntro || OptionsOpen(options), "the story's end");
            for (int stage = 0; stage < stages; stage++)
            {
                In(TourState.StageIntro);
                Until(() => OptionsOpen(options), "the stage's options");
                In(TourState.OptionsWaiting);
                Seconds(1f);
                // The fail happens in the second stage of the first level; a level with a single
                // stage does not show it.
                if (first && stage == 1)
                {
                    FailAndContinue(options);
                }

                // Noted before the choice, so the pass clip is the first start after it and the
                // next intro the second. With 5 noted, the pass makes 6 and the intro 7, and 7 > 6
                // ends the wait below. The clip type alone could still be that of the stage just
                // played.
                int starts = _clipStarts;
                Choose(options, ClipType.Pass);
                In(TourState.PassClip);
                int ends = _clipEnds;
                Until(() => _clipEnds > ends, "the pass clip's end");
                In(null);
                if (stage + 1 < stages)
                {
                    Until(() => _clip is ClipType.StageIntro && _clipStarts > starts + 1, "the next stage's intro");
                }
            }

            WinPopup win = menu.winPopup!;
            Until(() => win.IsOpening(), "the win popup");
            In(TourState.WinPopup);
            if (!moveOn)
            {
                Seconds(2f);
                return;
            }

            Until(() => win.isClickEnabled && win.btnNextGO!.ActiveInHierarchy && win.btnNextGO.Transform.LocalScale.X >= 1f, "the win popup's buttons");
            In(null);
            if (first)
            {
                // The rating is offered once, after the first win, over the win popup.
                RatingPopup rating = menu.ratingPopup!;
                // Opens the popup itself if the game has not, so that the state is measured either
                // way.
                if (!rating.IsOpening())
                {
                    rating.OnOpen();
                }

                Seconds(1f);
                In(TourState.Rating);
                Frames(SteadyFrames);
                In(null);
                Key(Vantrel.Engine.Input.Key.Escape);
                Until(() => !rating.IsOpening(), "the rating popup closed");
                Seconds(0.5f);
            }

            // Not done with Tap, which would run the release frame before the state changes. Here
            // that frame, in which the move can happen, is counted as NextLevelMove.
            _host.Input.PressPointer(win.btnNextGO!.GetComponent<RectTransform>()!.CanvasRect.Center);
            Frame();
            _host.Input.ReleasePointer();

            // The move happens at the click, or, when the level break has an interstitial, as it closes.
            In(TourState.NextLevelMove);
            // Allows 120 frames for the level to change; frames spent waiting for an ad to become
            // closable are not taken from them.
            for (int i = 0; i < 120 && GamePlayController.Instance?.currentLevel == level; i++)
            {
                if (Mediation?.CurrentView is { HasReward: false } ad)
                {
                    In(null);
                    while (!ad.CanClose)
                    {
                        Frame();
                    }

                    // Closes the ad by hand instead of through CloseInterstitial, so the frame
                    // that handles the release, when the move may come, is measured.
                    _host.Input.PressPointer(TestAdView.CloseButton(World.Services.Screen).Center);
                    Frame();
                    _host.Input.ReleasePointer();
                    In(TourState.NextLevelMove);
                }

                Frame();
            }

            In(null);
            if (GamePlayController.Instance?.currentLevel == level)
            {
                throw new InvalidOperationException("the next-level button did not move to the next level");
            }
        }
        finally
        {
            // Runs on return and on a timeout too. Signal listeners left behind would make the
            // next level count each clip end twice.
            foreach ((WiredEvent e, Action listener) in watched)
            {
                e.RemoveListener(listener);
            }

            Signals.Get<ChooseSuccessItem>().RemoveListener(OnEnded);
            Signals.Get<ChooseFailItem>().RemoveListener(OnEnded);
        }
    }

    /// <summary>
    /// Needs an ad that fills and displays, which Options above arranges. It leaves the same stage
    /// with its options open again, so PlayLevel can go on to choose the pass.
    /// </summary>
    private void FailAndContinue(ChooseStagePopup options)
    {
        Menu menu = Menu;
        FailPopup fail = menu.failPopup!;
        // Noted before the choice, so an end raised during the tap's own frames counts as well.
        int ends = _clipEnds;
        Choose(options, ClipType.Fail);
        In(TourState.FailClip);
        Until(() => _clipEnds > ends, "the fail clip's end");
        In(TourState.FailRibbon);
        Until(() => fail.isTimeCoundown, "the countdown card");
        In(TourState.CountdownCard);
        Until(() => fail.continueButton!.Transform.LocalScale.X >= 1f, "the continue button");
        Seconds(1f);
        In(null);
        Tap(fail.continueButton!.GameObject);
        Until(() => Mediation?.CurrentView is { HasReward: true }, "the rewarded video");
        TestAdView video = Mediation!.CurrentView!;
        In(TourState.RewardedVideo);
        // Waits for both, so the video is closed with its reward already earned.
        while (!video.RewardEarned || !video.CanClose)
        {
            Frame();
        }

        In(null);
        Tap(TestAdView.CloseButton(World.Services.Screen).Center);
        // What plays between the closed video and the reopened options is counted as the stage's
        // intro.
        In(TourState.StageIntro);
        Until(() => OptionsOpen(options), "the options after the continue");
        In(TourState.OptionsWaiting);
        Seconds(1f);
    }

    /// <summary>
    /// Open alone is too early: the popup must also be at full size, have its items and not have
    /// taken a click yet.
    /// </summary>
    private static bool OptionsOpen(ChooseStagePopup popup) =>
        popup.IsOpening() && !popup.isClick && popup.Transform.LocalScale.X >= 1f && popup.lstItemChoose.Count > 0;

    private void Choose(ChooseStagePopup popup, ClipType type)
    {
        Until(() => OptionsOpen(popup), "the options");
        ItemChooseButton? pick = null;
        for (int i = 0; i < popup.lstItemChoose.Count; i++)
        {
            ItemChooseButton b = popup.lstItemChoose[i];
            // Takes the first option of the wanted type, passing over the one whose index is the
            // rewarded option's.
            if (b.chooseItem?.clipControl is { } clip && clip.clipType == type && popup.rewardedOptionId != i)
            {
                pick = b;
                break;
            }
        }

        if (pick is null)
        {
            throw new InvalidOperationException($"stage {GamePlayController.Instance?.currentLevel?.currentStage} has no plain {type} option");
        }

        // Clears the state first, so the two frames of the tap do not count as waiting at the
        // options.
        In(null);
        Tap(pick.GameObject);
    }
}
