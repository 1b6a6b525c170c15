/*
 * Follows a notification from LocalNotificationsManager to the simulated device and back. In
 * NoQueue mode the manager hands it straight to the device service; in the queue modes it keeps a
 * pending entry that expires, is delivered or is dropped when focus returns. Nothing works until
 * Initialize has been called with a channel. Time moves by setting the fixture's clock, and the
 * manager reacts when the host runs a frame. The last test drives the Android layer directly, with
 * a service of its own.
 */
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Diagnostics;
using Vantrel.Notifications;
using Vantrel.Notifications.Android;

namespace Vantrel.Korrin.Tests.Notifications;

public sealed class NotificationManagerTests : IDisposable
{
    private static readonly LocalNotificationChannel Channel = new("c1", "Channel", "Test channel");
    private readonly NotificationFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Needs an initialised manager, as CreateNotification returns null before that. The delivery
    /// time counts from the fixture's clock, and a null id leaves the choice of id to scheduling.
    /// </summary>
    private IGameNotification Notification(LocalNotificationsManager manager, TimeSpan inFuture, int? id = null)
    {
        IGameNotification n = manager.CreateNotification()!;
        n.Id = id;
        n.Title = "t";
        n.DeliveryTime = _game.Clock.LocalNow + inFuture;
        return n;
    }

    /// <summary>
    /// Calls made too early return null or do nothing instead of throwing, so callers need not know
    /// whether start-up has finished.
    /// </summary>
    [Fact]
    public void BeforeInitialisingEverythingDoesNothing()
    {
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.NoQueue);
        Assert.Null(manager.CreateNotification());
        Assert.Null(manager.ScheduleNotification(new AndroidGameNotification()));
        manager.CancelAllNotifications();
        Assert.Null(manager.GetLastNotification());
        Assert.Empty(_game.Service.Scheduled);
    }

    [Fact]
    public void WithoutTheQueueBitANotificationGoesToTheDeviceAtOnce()
    {
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.NoQueue);
        manager.Initialize(Channel);
        IGameNotification n = Notification(manager, TimeSpan.FromHours(1));
        // Null here means that nothing was queued, not that scheduling failed: the next lines find
        // the notification on the device.
        Assert.Null(manager.ScheduleNotification(n));
        Assert.True(n.Scheduled);
        ServiceDelivery scheduled = Assert.Single(_game.Service.Scheduled);
        // The id chosen during scheduling is written back to the notification, so the caller can
        // use it to cancel later.
        Assert.Equal(("c1", n.Id!.Value), (scheduled.Channel, scheduled.Id));
        Assert.Equal("c1", Assert.Single(_game.Service.Channels).Id);
    }

    [Fact]
    public void WithTheQueueBitANotificationIsQueuedWithAnIdAndExpiresOnceDue()
    {
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.QueueClearAndReschedule);
        manager.Initialize(Channel);
        var expired = new List<PendingNotification>();
        manager.LocalNotificationExpired += expired.Add;

        IGameNotification n = Notification(manager, TimeSpan.FromSeconds(30));
        PendingNotification pending = manager.ScheduleNotification(n)!;
        Assert.Same(n, pending.Notification);
        // The id was null and has been filled in. int.MinValue is let through because negating it
        // overflows back to itself, so it is the one value that cannot be made positive.
        Assert.True(n.Id > 0 || n.Id == int.MinValue);
        Assert.Empty(_game.Service.Scheduled); // the device never hears of it

        _game.Host.RunFrames(3);
        Assert.Empty(expired);
        // One second past the 30-second delivery time; the manager notices in the next frame, not
        // when the clock is set.
        _game.Clock.LocalNow += TimeSpan.FromSeconds(31);
        _game.Host.Frame();
        Assert.Same(pending, Assert.Single(expired));
        Assert.Empty(manager.PendingNotifications!);

        // Undated notifications are never queued.
        IGameNotification undated = new FakeNotification();
        // The manager is still in a queue mode here, where an entry without a time could never
        // come due.
        Assert.Throws<InvalidOperationException>(() => manager.ScheduleNotification(undated));
    }

    [Fact]
    public void RegainingFocusEmptiesTheQueueWithoutExpiringAndBackgroundDeliveriesAreIgnored()
    {
        // Queue alone, without the clearing and rescheduling of the mode used above.
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.Queue);
        manager.Initialize(Channel);
        var expired = new List<PendingNotification>();
        var delivered = new List<IGameNotification>();
        manager.LocalNotificationExpired += expired.Add;
        manager.LocalNotificationDelivered += delivered.Add;
        manager.ScheduleNotification(Notification(manager, TimeSpan.FromHours(1)));

        // A frame runs after each change of focus, so the manager goes through the background
        // state before it returns.
        _game.World.SetFocus(false);
        _game.Host.Frame();
        _game.World.SetFocus(true);
        _game.Host.Frame();
        Assert.Empty(manager.PendingNotifications!);
        Assert.Empty(expired);

        // Delivered while in the background: nobody is told.
        _game.World.SetFocus(false);
        _game.Host.Frame();
        // Sent past the manager and due at once, so the next frame would deliver it if the game
        // had focus.
        _game.Service.SendNotification(new ServiceNotification { Title = "late", FireTime = _game.Clock.LocalNow }, "c1");
        _game.Host.Frame();
        Assert.Empty(delivered);
    }

    [Fact]
    public void AForegroundDeliveryIsPassedOnAndRemovesItsPendingEntry()
    {
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.Queue);
        manager.Initialize(Channel);
        var delivered = new List<IGameNotification>();
        manager.LocalNotificationDelivered += delivered.Add;
        IGameNotification queued = Notification(manager, TimeSpan.FromHours(1), id: 42);
        manager.ScheduleNotification(queued);

        // The device's notification shares only the id 42 with the queued one, which is not due
        // for an hour. The pending entry therefore goes because the ids match, not because it
        // expired.
        _game.Service.SendNotificationWithExplicitId(new ServiceNotification { Title = "now", FireTime = _game.Clock.LocalNow }, "c1", 42);
        _game.Host.Frame();
        Assert.Equal("now", Assert.Single(delivered).Title);
        Assert.Empty(manager.PendingNotifications!);
    }

    /// <summary>
    /// The notification is sent straight to the service, so the manager has no record of id 9 and
    /// must still pass the cancellation on.
    /// </summary>
    [Fact]
    public void CancellingAnUnknownIdStillCancelsOnTheDevice()
    {
        LocalNotificationsManager manager = _game.AddManager(OperatingMode.NoQueue);
        manager.Initialize(Channel);
        _game.Service.SendNotificationWithExplicitId(new ServiceNotification { FireTime = _game.Clock.LocalNow.AddDays(1) }, "c1", 9);
        manager.CancelNotification(9);
        Assert.Empty(_game.Service.Scheduled);
    }

    [Fact]
    public void TheAndroidLayerKeepsItsRules()
    {
        var service = new SimulatedNotificationService(null, _game.Clock, EngineLog.Null);
        var platform = new AndroidNotificationsPlatform(service) { DefaultChannelId = "c1" };
        AndroidGameNotification fresh = platform.CreateNotification();
        // A new notification starts with badge 0, the earliest possible date and the platform's
        // default channel as its group.
        Assert.Equal((0, DateTime.MinValue, "c1"), (fresh.BadgeNumber!.Value, fresh.DeliveryTime!.Value, fresh.Group!));
        fresh.BadgeNumber = -1;
        Assert.Null(fresh.BadgeNumber);
        fresh.Subtitle = "ignored";
        Assert.Null(fresh.Subtitle);
        // The delivery time reads as nullable but refuses null, so an Android notification cannot
        // lose its date once made.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => fresh.DeliveryTime = null).ParamName);

        fresh.DeliveryTime = _game.Clock.LocalNow.AddDays(1);
        platform.ScheduleNotification(fresh);
        // Scheduling has filled in the id; reading Value would throw if it were still null.
        int given = fresh.Id!.Value;
        AndroidGameNotification explicitId = platform.CreateNotification();
        explicitId.Id = 500;
        // The cast picks the overload for the general interface, while the call above takes the
        // Android one, so both paths are covered.
        platform.ScheduleNotification((IGameNotification)explicitId);
        // Both sides must be in ascending order, so this also expects the given id to be no
        // greater than 500.
        Assert.Equal([given, 500], service.Scheduled.Select(s => s.Id).Order());

        // A bare null would bind to the more specific Android overload, so the cast is what
        // reaches this one.
        Assert.Equal("gameNotification", Assert.Throws<ArgumentNullException>(() => platform.ScheduleNotification((IGameNotification)null!)).ParamName);
        Assert.Equal("gameNotification", Assert.Throws<ArgumentNullException>(() => platform.ScheduleNotification((AndroidGameNotification)null!)).ParamName);
        Assert.Equal(
            "Notification provided to ScheduleNotification isn't an AndroidGameNotification.",
            Assert.Throws<InvalidOperationException>(() => platform.ScheduleNotification(new FakeNotification())).Message);
    }
}
