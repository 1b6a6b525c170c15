/*
 * Drives interstitial, rewarded and banner ads through load, ready and shown states, with outcomes
 * drawn from Settings and a Random. GetUnit keeps one Unit per ad unit id; Load fills its Ready ad
 * after a delay, and Show takes that ad and puts it in _showing, the single full-screen slot.
 * Banners go another way: CreateBanner starts LoadBanner, which queues its own next run. Advance
 * runs the callbacks queued in _pending, then steps the full-screen ad and reports reward, click
 * and close. DrawOverlay paints from the same state.
 */
using System.Numerics;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The mediation service, simulated in-process. Loads answer after a real-time wait with the fill rate
/// of the settings, or fail with an error code (always a network error when the ad network is off or the
/// device is offline); a show fails to display at the display failure rate; paid impressions carry a
/// small random revenue. Full-screen ads are test ads drawn over the game that take the pointer while
/// they show; the banner is a labelled test banner in a strip at the bottom. Everything is reported
/// during the frame, on the main thread, never inside the call that caused it.
/// </summary>
public sealed class SimulatedMediationService : IMediationService, IFrameSystem, IOverlayDrawable
{
    /// <summary>The screen is this many density-independent units wide.</summary>
    public const float ScreenWidthUnits = 360f;
    public const float BannerHeightUnits = 50f;
    public const float BannerCreativeWidthUnits = 320f;

    public const string RewardLabel = "reward";
    public const int RewardAmount = 1;

    // The reward is always the same: one record, handed out at every payout.
    private static readonly MediationReward Reward = new(RewardLabel, RewardAmount);

    private static readonly string[] Networks = ["Test Network", "Sample Exchange", "Demo Bidder"];
    private static readonly Color BannerCard = Color.FromHex("#D2D2D2");
    private static readonly Color BannerChip = Color.FromHex("#6E6E6E");
    private static readonly Color Ink = Color.FromHex("#2B2340");

    private readonly World _world;
    private readonly Random _random;
    private readonly InputCapture _capture;
    /// <summary>
    /// Units are added on first use and stay for the life of the service, so an id keeps its
    /// format, its loading flag and its ready ad between calls.
    /// </summary>
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly DelayedCalls _pending = new();
    /// <summary>
    /// Interstitials and rewarded ads share this one slot, so only one of them can be on screen; it
    /// is filled by Show and emptied by Advance.
    /// </summary>
    private Showing? _showing;
    /// <summary>
    /// The current banner. The other banner calls compare their id with this one, so before
    /// CreateBanner, or with another unit's id, they change nothing.
    /// </summary>
    private Unit? _banner;
    private BannerPosition _bannerPosition;
    private Color _bannerColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Records only that the banner was asked for; IsBannerVisible also needs a loaded creative.
    /// </summary>
    private bool _bannerVisible;
    private string _bannerText = "";

    public SimulatedMediationService(World world, AdSettings settings, Random random)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _capture = InputCapture.For(world);
        world.AddSystem(this);
        world.Overlays.Add(this);
    }

    public event Action? SdkInitialized;

    public event Action<string, MediationAdInfo>? InterstitialLoaded;

    public event Action<string, MediationError>? InterstitialLoadFailed;

    public event Action<string, MediationError, MediationAdInfo?>? InterstitialDisplayFailed;

    public event Action<string, MediationAdInfo>? InterstitialDisplayed;

    public event Action<string, MediationAdInfo>? InterstitialHidden;

    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedLoaded;

    public event Action<string, MediationError>? RewardedLoadFailed;

    public event Action<string, MediationError, MediationAdInfo?>? RewardedDisplayFailed;

    public event Action<string, MediationAdInfo>? RewardedDisplayed;

    public event Action<string, MediationAdInfo>? RewardedClicked;

    public event Action<string, MediationAdInfo>? RewardedHidden;

    public event Action<string, MediationReward, MediationAdInfo>? RewardedReceivedReward;

    public event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    public event Action<string, MediationAdInfo>? BannerLoaded;

    public event Action<string, MediationError>? BannerLoadFailed;

    /// <summary>Every load asked of the service (the unit id), also those it ignores because one is under way.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>Rates and delays in force; QA and tests may change them while the game runs.</summary>
    public AdSettings Settings { get; set; }

    public int Order => 600;

    public int OverlayOrder => 20_000;

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent => true;

    public string CountryCode => Settings.CountryCode;

    public string? SdkKey { get; private set; }

    /// <summary>The full-screen test ad on screen, or null.</summary>
    public TestAdView? CurrentView => _showing?.View;

    /// <summary>
    /// ShowBanner may come before the first load has answered: the banner then appears as soon as
    /// Ready is filled.
    /// </summary>
    public bool IsBannerVisible => _bannerVisible && _banner?.Ready is not null;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void InitializeSdk() => After(Settings.SdkInitSeconds, () =>
    {
        // Set before the event, so a handler that reads IsInitialized already sees true.
        IsInitialized = true;
        SdkInitialized?.Invoke();
    });

    public void LoadInterstitial(string adUnitId) => Load(GetUnit(adUnitId, Kind.Interstitial));

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, Kind.Interstitial);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(GetUnit(adUnitId, Kind.Interstitial), placement);

    public void LoadRewardedAd(string adUnitId) => Load(GetUnit(adUnitId, Kind.Rewarded));

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, Kind.Rewarded);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(GetUnit(adUnitId, Kind.Rewarded), placement);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _banner = GetUnit(adUnitId, Kind.Banner);
        _bannerPosition = position;
        LoadBanner();
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        if (_banner?.Id == adUnitId)
        {
            _banner.Extras[key] = value;
        }
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (_banner?.Id == adUnitId)
        {
            _bannerColor = color;
        }
    }

    /// <summary>
    /// For a different id the old value is kept, so showing an unknown banner neither reveals nor
    /// hides the current one.
    /// </summary>
    public void ShowBanner(string adUnitId) => _bannerVisible = _banner?.Id == adUnitId || _bannerVisible;

    public void HideBanner(string adUnitId)
    {
        if (_banner?.Id == adUnitId)
        {
            _bannerVisible = false;
        }
    }

    /// <summary>
    /// The strip in density-independent units with y running down, unlike BannerStrip. On a 1080 by
    /// 1920 canvas a unit is 3 pixels and the screen 640 units high, so a bottom banner starts at y
    /// 590. An id that is not the current banner's gives an empty rectangle.
    /// </summary>
    public RectF GetBannerLayout(string adUnitId)
    {
        if (_banner?.Id != adUnitId)
        {
            return default;
        }

        float screenHeightUnits = _world.Services.Screen.Height / UnitPixels;
        float y = _bannerPosition == BannerPosition.BottomCenter ? screenHeightUnits - BannerHeightUnits : 0f;
        return new RectF(0f, y, ScreenWidthUnits, BannerHeightUnits);
    }

    /// <summary>The banner's strip in canvas pixels (y up), whether or not it is shown.</summary>
    public RectF BannerStrip()
    {
        Screen screen = _world.Services.Screen;
        float height = BannerHeightUnits * UnitPixels;
        // With y up the bottom edge is 0. On a 1080 by 1920 canvas the strip is 150 pixels high,
        // so a banner placed elsewhere than the bottom starts at y 1770.
        float y = _bannerPosition == BannerPosition.BottomCenter ? 0f : screen.Height - height;
        return new RectF(0f, y, screen.Width, height);
    }

    /// <summary>Canvas pixels per density-independent unit.</summary>
    private float UnitPixels => _world.Services.Screen.Width / ScreenWidthUnits;

    public void Advance(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        // Runs before _showing is read, so an ad that a load callback shows is stepped in this
        // same frame.
        RunDue(clock.RealTime);
        if (_showing is not { } showing)
        {
            return;
        }

        // The result is a set of flags and one step may carry several, so each is tested on its
        // own; the order of the tests makes a reward arrive before the hidden event.
        TestAdFrame frame = showing.View.Step(_world, clock.UnscaledDeltaTime);
        if ((frame & TestAdFrame.RewardEarned) != 0)
        {
            // The network's word that the video paid out: an answer like a load's.
            ServiceAnswers.Count();
            RewardedReceivedReward?.Invoke(showing.Unit.Id, Reward, showing.Info);
        }

        // Clicks are reported for rewarded ads only, since interstitials have no click event here.
        if ((frame & TestAdFrame.Clicked) != 0 && showing.Unit.Format == Kind.Rewarded)
        {
            RewardedClicked?.Invoke(showing.Unit.Id, showing.Info);
        }

        if ((frame & TestAdFrame.CloseRequested) != 0)
        {
            // Cleared before the hidden event so that a handler can show the next ad straight
            // away; otherwise Show would answer that another ad is on screen. The local variable
            // still holds the closed ad for the event's arguments.
            _showing = null;
            _capture.Release(this);
            if (showing.Unit.Format == Kind.Interstitial)
            {
                InterstitialHidden?.Invoke(showing.Unit.Id, showing.Info);
            }
            else
            {
                RewardedHidden?.Invoke(showing.Unit.Id, showing.Info);
            }
        }
    }

    public void DrawOverlay(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (IsBannerVisible)
        {
            DrawBanner(renderer);
        }

        // Drawn after the banner so that the full-screen ad covers it.
        _showing?.View.Draw(renderer, _world.Services.Screen, _world.Services.Graphics);
    }

    private void DrawBanner(IRenderer renderer)
    {
        RectF strip = BannerStrip();
        // The scale stands first in the product, so it is applied before the move and does not
        // stretch the strip's offset.
        renderer.FillQuad(Matrix3x2.CreateScale(strip.Width, strip.Height) * Matrix3x2.CreateTranslation(strip.X, strip.Y), _bannerColor);
        // The creative keeps its width in units while the insets are plain pixels: on a canvas
        // 1080 wide it is 960 by 134 pixels, inset 8 at top and bottom and starting at x 60.
        float creativeWidth = BannerCreativeWidthUnits * UnitPixels;
        var creative = new RectF(strip.Center.X - (creativeWidth * 0.5f), strip.Y + 8f, creativeWidth, strip.Height - 16f);
        renderer.FillRoundedRect(creative, 12f, BannerCard);
        IGraphicsDevice graphics = _world.Services.Graphics;
        float size = creative.Height * 0.42f;
        Vector2 label = graphics.MeasureText(TestAdView.Label, size);
        var chip = new RectF(creative.X + 16f, creative.Center.Y - (label.Y * 0.5f) - 8f, label.X + 32f, label.Y + 16f);
        renderer.FillRoundedRect(chip, 10f, BannerChip);
        // With y up, text is placed from its top edge, hence YMax less the chip's 8 pixels of
        // padding.
        renderer.DrawText(TestAdView.Label, new Vector2(chip.X + 16f, chip.YMax - 8f), size, Color.White);
        renderer.DrawText(_bannerText, new Vector2(chip.XMax + 24f, creative.Center.Y + (label.Y * 0.5f)), size * 0.8f, Ink);
    }

    // --- loads ---

    private bool IsReady(string adUnitId, Kind kind) =>
        _units.TryGetValue(adUnitId, out Unit? unit) && unit.Format == kind && unit.Ready is not null;

    /// <summary>
    /// Starts a load for an interstitial or rewarded unit, which holds at most one ad. A call made
    /// while a load is under way or an ad is ready is still announced through LoadRequested but
    /// gets no answer of its own.
    /// </summary>
    private void Load(Unit unit)
    {
        LoadRequested?.Invoke(unit.Id);
        if (unit.Loading || unit.Ready is not null)
        {
            return;
        }

        unit.Loading = true;
        After(LoadDelay(), () =>
        {
            // Cleared before any event, so a handler of the failure can call Load again at once
            // instead of being ignored.
            unit.Loading = false;
            // The outcome is decided when the wait ends, with the settings and connectivity of
            // that moment.
            if (LoadError() is { } error)
            {
                if (unit.Format == Kind.Interstitial)
                {
                    InterstitialLoadFailed?.Invoke(unit.Id, error);
                }
                else
                {
                    RewardedLoadFailed?.Invoke(unit.Id, error);
                }

                return;
            }

            MediationAdInfo ad = NewAd(unit);
            // Stored before the loaded event, so a handler may show the ad immediately.
            unit.Ready = ad;
            if (unit.Format == Kind.Interstitial)
            {
                InterstitialLoaded?.Invoke(unit.Id, ad);
            }
            else
            {
                RewardedLoaded?.Invoke(unit.Id, ad);
            }
        });
    }

    // The banner reloads itself for as long as it exists; a failed load keeps the last creative on screen.
    private void LoadBanner()
    {
        // Each run picks up the banner that is current at that time, while its callback keeps the
        // captured unit, so an answer always carries the id that was requested.
        if (_banner is not { } banner)
        {
            return;
        }

        LoadRequested?.Invoke(banner.Id);
        banner.Loading = true;
        After(LoadDelay(), () =>
        {
            banner.Loading = false;
            if (LoadError() is { } error)
            {
                BannerLoadFailed?.Invoke(banner.Id, error);
            }
            else
            {
                MediationAdInfo ad = NewAd(banner);
                // Replaces the previous creative without a gap: unlike Load, this method starts a
                // new load while Ready is still filled.
                banner.Ready = ad;
                _bannerText = "Banner · " + ad.NetworkName;
                BannerLoaded?.Invoke(banner.Id, ad);
            }

            // Queued after success and failure alike, so a failed load is retried after the same
            // wait. The interval counts from this answer, not from the request.
            After(Settings.BannerRefreshSeconds, LoadBanner);
        });
    }

    private double LoadDelay()
    {
        // With 1 and 3 seconds a draw of 0.25 waits 1.5 seconds; a maximum below the minimum is
        // raised to it, which makes the wait fixed.
        double min = Settings.LoadDelayMinSeconds, max = Math.Max(min, Settings.LoadDelayMaxSeconds);
        return min + ((max - min) * _random.NextDouble());
    }

    /// <summary>
    /// Null means the load is filled. A lost connection is tested first and a switched-off ad
    /// network second, so either one fails every load whatever the fill rate, and with a different
    /// error code.
    /// </summary>
    private MediationError? LoadError()
    {
        if (!_world.Services.Platform.InternetReachable)
        {
            return new MediationError(MediationErrorCodes.NoNetwork, "no network");
        }

        if (Settings.NetworkOff)
        {
            return new MediationError(MediationErrorCodes.NetworkError, "the ad network cannot be reached");
        }

        if (_random.NextDouble() < Settings.FillRate)
        {
            return null;
        }

        // A second draw splits the unfilled loads 70, 10, 10 and 10 percent. With a fill rate of
        // 0.9, about 7 loads in 100 end in no fill and 1 in 100 in each of the other errors.
        double r = _random.NextDouble();
        return r switch
        {
            < 0.7 => new MediationError(MediationErrorCodes.NoFill, "no fill"),
            < 0.8 => new MediationError(MediationErrorCodes.NetworkError, "network error"),
            < 0.9 => new MediationError(MediationErrorCodes.NetworkTimeout, "network timeout"),
            _ => new MediationError(MediationErrorCodes.AdLoadFailed, "every network failed to load"),
        };
    }

    /// <summary>
    /// Network and revenue are drawn once, when the load is filled, so the loaded, displayed and
    /// paid events of one ad agree on them.
    /// </summary>
    private MediationAdInfo NewAd(Unit unit)
    {
        string network = Networks[_random.Next(Networks.Length)];
        // The maximum is never allowed under the minimum, so a reversed pair in the settings
        // yields the minimum rather than a value below it.
        double min = Settings.RevenueMin, max = Math.Max(min, Settings.RevenueMax);
        double revenue = min + ((max - min) * _random.NextDouble());
        string format = unit.Format switch
        {
            Kind.Interstitial => "INTER",
            Kind.Rewarded => "REWARDED",
            _ => "BANNER",
        };
        return new MediationAdInfo(unit.Id, format, network, null, revenue);
    }

    // --- shows ---

    private void Show(Unit unit, string? placement)
    {
        // Tested before Ready is touched, so a show refused because of another ad leaves this
        // unit's ad available for later.
        if (_showing is not null)
        {
            After(0, () => DisplayFailed(unit, new MediationError(MediationErrorCodes.FullscreenAdAlreadyShowing, "another ad is on screen"), null));
            return;
        }

        if (unit.Ready is not { } ready)
        {
            After(0, () => DisplayFailed(unit, new MediationError(MediationErrorCodes.AdNotReady, "no ad is ready"), null));
            return;
        }

        // The ad is spent before the display roll, so a failed display uses it up as well and the
        // unit needs a new load.
        unit.Ready = null;
        // A copy carries the placement, leaving the record that the loaded event handed out
        // unchanged.
        MediationAdInfo info = ready with { Placement = placement };
        // The draw lies from 0 up to but not including 1, so a rate of 0 never fails and a rate of
        // 1 always does.
        if (_random.NextDouble() < Settings.DisplayFailRate)
        {
            After(0, () => DisplayFailed(unit, new MediationError(MediationErrorCodes.DisplayFailed, "the ad failed to display"), info));
            return;
        }

        bool rewarded = unit.Format == Kind.Rewarded;
        var view = new TestAdView(
            rewarded ? "Rewarded video" : "Interstitial",
            info.NetworkName + " · " + unit.Id,
            rewarded ? 0 : Settings.InterstitialCloseSeconds,
            rewarded ? Settings.RewardedSeconds : null);
        // The slot is taken at once although the events wait, so a second show before the next
        // frame is refused with FullscreenAdAlreadyShowing.
        _showing = new Showing(unit, info, view);
        _capture.Acquire(this);
        // Queued so that the caller's Show has returned before listeners hear of it; displayed
        // comes before revenue paid.
        After(0, () =>
        {
            if (rewarded)
            {
                RewardedDisplayed?.Invoke(unit.Id, info);
                RewardedRevenuePaid?.Invoke(unit.Id, info);
            }
            else
            {
                InterstitialDisplayed?.Invoke(unit.Id, info);
                InterstitialRevenuePaid?.Invoke(unit.Id, info);
            }
        });
    }

    /// <summary>
    /// Two branches are enough because Show is reached only with interstitial and rewarded units.
    /// The info is null when no ad was taken from the unit, and set when a taken ad failed.
    /// </summary>
    private void DisplayFailed(Unit unit, MediationError error, MediationAdInfo? info)
    {
        if (unit.Format == Kind.Interstitial)
        {
            InterstitialDisplayFailed?.Invoke(unit.Id, error, info);
        }
        else
        {
            RewardedDisplayFailed?.Invoke(unit.Id, error, info);
        }
    }

    // --- plumbing ---

    private Unit GetUnit(string adUnitId, Kind kind)
    {
        // The first call for an id fixes its format. Loading "a" as an interstitial and then as a
        // rewarded ad throws, which keeps one id from feeding two sets of events. IsReady looks
        // the id up without coming here, so asking about an unknown unit just answers false.
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (!_units.TryGetValue(adUnitId, out Unit? unit))
        {
            unit = new Unit(adUnitId, kind);
            _units.Add(adUnitId, unit);
        }
        else if (unit.Format != kind)
        {
            throw new InvalidOperationException($"ad unit {adUnitId} is a {unit.Format} unit, not a {kind} unit");
        }

        return unit;
    }

    /// <summary>
    /// The wait is measured on the real-time clock, the same one Advance passes to RunDue; a wait
    /// of 0 still goes through the queue.
    /// </summary>
    private void After(double seconds, Action action) => _pending.After(_world.Clock.RealTime, seconds, action);

    private void RunDue(double now) => _pending.RunDue(now);

    private enum Kind
    {
        Interstitial,
        Rewarded,
        Banner,
    }

    /// <summary>
    /// For full-screen formats Loading and Ready exclude each other, because Load refuses to start
    /// while an ad is held; a banner has both during a refresh.
    /// </summary>
    private sealed class Unit(string id, Kind format)
    {
        public string Id { get; } = id;

        public Kind Format { get; } = format;

        public bool Loading { get; set; }

        public MediationAdInfo? Ready { get; set; }

        public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    }

    private sealed record Showing(Unit Unit, MediationAdInfo Info, TestAdView View);
}
