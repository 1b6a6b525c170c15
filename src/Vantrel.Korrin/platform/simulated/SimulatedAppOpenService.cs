/*
 * Answers app-open ad requests with outcomes drawn from AdSettings and a Random. LoadAppOpenAd
 * hands the caller a SimulatedAd whose Show leads back to Present, which rolls for failure, stores
 * the ad in _showing and takes the input capture. Advance runs the callbacks queued in _pending,
 * then steps the visible ad and ends the show when its view asks to close. Focus changes take a
 * separate path, from the AppStateWatcher component made by the constructor into OnWindowFocus.
 */
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The app-open ad service, simulated in-process. A load answers after a real-time wait with the
/// app-open fill rate or a network error (always when the ad network is off or the device is offline);
/// a shown ad fails to present at the present failure rate, otherwise a full-screen test ad takes the
/// screen and the pointer until the player closes it. App-state notices come from the window's focus:
/// regaining focus after losing it is a return to the foreground.
/// </summary>
public sealed class SimulatedAppOpenService : IAppOpenAdService, IFrameSystem, IOverlayDrawable
{
    private readonly World _world;
    private readonly Random _random;
    private readonly InputCapture _capture;
    private readonly DelayedCalls _pending = new();
    /// <summary>
    /// Set by Present only after the ad has its View, which is why the other methods may use View!
    /// on it.
    /// </summary>
    private SimulatedAd? _showing;
    private bool _backgrounded;

    public SimulatedAppOpenService(World world, AdSettings settings, Random random)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _capture = InputCapture.For(world);
        world.AddSystem(this);
        world.Overlays.Add(this);
        // Focus changes reach a Component, which this service is not, so a watcher object forwards
        // them; it is kept across scenes so that the notices outlive a scene change.
        var watcher = new GameObject(world, "AppStateWatcher");
        world.KeepAcrossScenes(watcher);
        watcher.AddComponent<AppStateWatcher>().Service = this;
    }

    public event Action<AppState>? AppStateChanged;

    /// <summary>Every load asked of the service, by unit id.</summary>
    public event Action<string>? LoadRequested;

    public AdSettings Settings { get; set; }

    public int Order => 610;

    public int OverlayOrder => 20_100;

    public bool IsInitialized { get; private set; }

    public bool PauseOnBackground { get; private set; }

    public AppOpenRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The app-open test ad on screen, or null.</summary>
    public TestAdView? CurrentView => _showing?.View;

    public void SetAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(AppOpenRequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        After(Settings.SdkInitSeconds, () =>
        {
            IsInitialized = true;
            onComplete();
        });
    }

    public void LoadAppOpenAd(string adUnitId, AppOpenOrientation orientation, Action<IAppOpenAd?, AppOpenError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadRequested?.Invoke(adUnitId);
        // A maximum below the minimum is raised to it: with 2 and 1 the wait is exactly 2 seconds,
        // not something in between.
        double min = Settings.LoadDelayMinSeconds, max = Math.Max(min, Settings.LoadDelayMaxSeconds);
        After(min + ((max - min) * _random.NextDouble()), () =>
        {
            // Connectivity is judged when the answer is due, so going offline during the wait
            // still fails the load.
            if (!_world.Services.Platform.InternetReachable || Settings.NetworkOff)
            {
                onLoaded(null, new AppOpenError(AppOpenErrorCodes.NetworkError, "network error"));
            }
            else if (_random.NextDouble() < Settings.AppOpenFillRate)
            {
                onLoaded(new SimulatedAd(this, adUnitId), null);
            }
            else
            {
                onLoaded(null, new AppOpenError(AppOpenErrorCodes.NoFill, "no fill"));
            }
        });
    }

    public void RunOnMainThread(Action action) => After(0, action);

    public void Advance(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        RunDue(clock.RealTime);
        // Due callbacks have run by now, so an ad shown from one of them is stepped in this same
        // call.
        if (_showing is { } ad && (ad.View!.Step(_world, clock.UnscaledDeltaTime) & TestAdFrame.CloseRequested) != 0)
        {
            // The slot and the pointer are given up before the event, so a Dismissed handler can
            // show another ad at once without Present finding this one still on screen.
            _showing = null;
            _capture.Release(this);
            ad.RaiseDismissed();
        }
    }

    public void DrawOverlay(IRenderer renderer) =>
        _showing?.View!.Draw(renderer, _world.Services.Screen, _world.Services.Graphics);

    private void Present(SimulatedAd ad)
    {
        // An ad is shown once; a second show of the same ad does nothing.
        if (ad.Shown)
        {
            return;
        }

        // Marked before the failure checks, so an ad that fails to present is used up too and a
        // new one must be loaded.
        ad.Shown = true;
        // With a rate of 0.1 a draw of 0.05 fails and a draw of 0.1 presents; no number is drawn
        // when another ad is already showing.
        if (_showing is not null || _random.NextDouble() < Settings.AppOpenPresentFailRate)
        {
            After(0, () => ad.RaiseFailed(new AppOpenError(AppOpenErrorCodes.PresentFailed, "the ad could not be presented")));
            return;
        }

        ad.View = new TestAdView("App open", "Test Network · " + ad.AdUnitId, Settings.AppOpenCloseSeconds, null);
        _showing = ad;
        _capture.Acquire(this);
        // Queued so that Show returns first; listeners then hear presented, impression and paid in
        // that order. The cast drops the fraction, giving 0 to 19,999: a draw of 0.5 pays 10,000.
        After(0, () =>
        {
            ad.RaisePresented();
            ad.RaiseImpression();
            ad.RaisePaid(new AppOpenAdValue((long)(_random.NextDouble() * 20_000), "USD"));
        });
    }

    /// <summary>
    /// Gaining focus without an earlier loss, as at startup, raises nothing; the flag is updated
    /// before the event so handlers see the new state.
    /// </summary>
    internal void OnWindowFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            _backgrounded = true;
            AppStateChanged?.Invoke(AppState.Background);
        }
        else if (_backgrounded)
        {
            _backgrounded = false;
            AppStateChanged?.Invoke(AppState.Foreground);
        }
    }

    private void After(double seconds, Action action) => _pending.After(_world.Clock.RealTime, seconds, action);

    private void RunDue(double now) => _pending.RunDue(now);

    /// <summary>
    /// The Raise methods exist because C# lets only the declaring class invoke an event, and the
    /// outer service decides when each one fires.
    /// </summary>
    private sealed class SimulatedAd(SimulatedAppOpenService service, string adUnitId) : IAppOpenAd
    {
        public event Action? Dismissed;

        public event Action<AppOpenError>? FailedToPresent;

        public event Action? Presented;

        public event Action? ImpressionRecorded;

        public event Action<AppOpenAdValue>? Paid;

        public string AdUnitId { get; } = adUnitId;

        public bool Shown { get; set; }

        public TestAdView? View { get; set; }

        public void Show() => service.Present(this);

        public void RaiseDismissed() => Dismissed?.Invoke();

        public void RaiseFailed(AppOpenError error) => FailedToPresent?.Invoke(error);

        public void RaisePresented() => Presented?.Invoke();

        public void RaiseImpression() => ImpressionRecorded?.Invoke();

        public void RaisePaid(AppOpenAdValue value) => Paid?.Invoke(value);
    }
}

/// <summary>Hands the window's focus changes to the app-open service.</summary>
internal sealed class AppStateWatcher : Component
{
    public SimulatedAppOpenService? Service { get; set; }

    /// <summary>
    /// Service is assigned after AddComponent returns, so a focus change before that is dropped.
    /// </summary>
    protected override void OnFocus(bool hasFocus) => Service?.OnWindowFocus(hasFocus);
}
