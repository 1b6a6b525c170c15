using System.Globalization;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The store review service, simulated in-process. A request answers after a real-time wait, with an
/// error when the settings say so or the device is offline, else with a fresh ticket. A launch with a
/// ticket shows a small review dialog over the game, which owns the pointer and Esc until the player
/// submits a rating or leaves it; then the launch completes. Every answer comes on the main thread,
/// inside the frame loop.
/// </summary>
public sealed class SimulatedReviewService : IReviewService, IFrameSystem, IOverlayDrawable
{
    private readonly World _world;
    private readonly InputCapture _capture;
    private readonly DelayedCalls _pending = new();
    private readonly HashSet<string> _tickets = new(StringComparer.Ordinal);
    private ReviewLaunch? _launch;
    private int _issued;

    public SimulatedReviewService(World world, ReviewSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _capture = InputCapture.For(world);
        world.AddSystem(this);
        world.Overlays.Add(this);
    }

    /// <summary>Read at each request, so a change applies to the next one.</summary>
    public ReviewSettings Settings { get; set; }

    /// <summary>Runs with the other simulated services, before the input capture's own step.</summary>
    public int Order => 620;

    public int OverlayOrder => 20_050;

    /// <summary>The review dialog on screen, or null.</summary>
    public ReviewDialogView? Dialog { get; private set; }

    public int RequestCount { get; private set; }

    public int LaunchCount { get; private set; }

    /// <summary>Stars given in the last dialog; 0 when the player left without rating.</summary>
    public int LastRating { get; private set; }

    /// <summary>Registers a simulated service in <paramref name="world"/> as its review service and returns it.</summary>
    public static SimulatedReviewService Install(World world, ReviewSettings settings)
    {
        var service = new SimulatedReviewService(world, settings);
        world.SetService<IReviewService>(service);
        return service;
    }

    public ReviewRequest RequestReviewFlow()
    {
        RequestCount++;
        var request = new ReviewRequest();
        ReviewSettings settings = Settings;
        _pending.After(_world.Clock.RealTime, settings.RequestDelaySeconds, () =>
        {
            if (settings.FailRequest)
            {
                request.Complete(settings.ErrorCode, null);
            }
            else if (!_world.Services.Platform.InternetReachable)
            {
                request.Complete(ReviewErrorCodes.NetworkError, null);
            }
            else
            {
                string ticket = "review-" + (++_issued).ToString(CultureInfo.InvariantCulture);
                _tickets.Add(ticket);
                request.Complete(ReviewErrorCodes.NoError, new ReviewInfo(ticket));
            }
        });
        return request;
    }

    /// <summary>
    /// Shows the dialog for a ticket this service issued; a ticket is good for one launch. An unknown or
    /// used ticket, or a dialog already up, completes the launch on the next pass without showing anything.
    /// </summary>
    public ReviewLaunch LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        LaunchCount++;
        var launch = new ReviewLaunch();
        if (!_tickets.Remove(info.Ticket) || Dialog is not null)
        {
            _pending.After(_world.Clock.RealTime, 0, launch.Complete);
            return launch;
        }

        Dialog = new ReviewDialogView(_world);
        _launch = launch;
        _capture.Acquire(this);
        return launch;
    }

    public void Advance(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _pending.RunDue(clock.RealTime);
        if (Dialog is { } dialog && dialog.Step(_world) is { } rating)
        {
            LastRating = rating;
            Dialog = null;
            _capture.Release(this);
            ReviewLaunch? launch = _launch;
            _launch = null;
            launch?.Complete();
        }
    }

    public void DrawOverlay(IRenderer renderer) => Dialog?.Draw(renderer, _world.Services.Screen, _world.Services.Graphics);
}
