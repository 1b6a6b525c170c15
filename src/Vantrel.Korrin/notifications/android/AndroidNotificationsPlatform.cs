/*
 * Translates the manager's calls into calls on INotificationService and the service's deliveries
 * into IGameNotification events. The constructor subscribes to the service and Dispose
 * unsubscribes, so the owner must dispose it to end deliveries. Scheduling accepts only
 * AndroidGameNotification, because the service needs the record inside it.
 */
using Vantrel.Core;

namespace Vantrel.Notifications.Android;

/// <summary>The manager's platform layer over the device's notification service.</summary>
public sealed class AndroidNotificationsPlatform : IGameNotificationsPlatform, IDisposable
{
    private readonly INotificationService _service;

    public AndroidNotificationsPlatform(INotificationService service)
    {
        this._service = service ?? throw new ArgumentNullException(nameof(service));
        service.NotificationReceived += OnLocalNotificationReceived;
    }

    public event Action<IGameNotification>? NotificationReceived;

    public string? DefaultChannelId { get; set; }

    /// <summary>
    /// Starts on the default channel, or on none if DefaultChannelId has not been set; the caller
    /// can still change it through Group.
    /// </summary>
    public AndroidGameNotification CreateNotification() => new() { DeliveredChannel = DefaultChannelId };

    IGameNotification IGameNotificationsPlatform.CreateNotification() => CreateNotification();

    public void ScheduleNotification(IGameNotification gameNotification)
    {
        ArgumentNullException.ThrowIfNull(gameNotification);
        if (gameNotification is not AndroidGameNotification notification)
        {
            throw new InvalidOperationException("Notification provided to ScheduleNotification isn't an AndroidGameNotification.");
        }

        // The variable's static type selects the Android overload; passing gameNotification here
        // would call this same method again without end.
        ScheduleNotification(notification);
    }

    public void ScheduleNotification(AndroidGameNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification, "gameNotification");
        // A notification without a channel is sent with an empty channel name, not null.
        string channel = notification.DeliveredChannel ?? "";
        // An id already set is used as given. Otherwise the service picks one, which is stored so
        // the caller can cancel or dismiss the notification later.
        if (notification.Id is int id)
        {
            _service.SendNotificationWithExplicitId(notification.InternalNotification, channel, id);
        }
        else
        {
            notification.Id = _service.SendNotification(notification.InternalNotification, channel);
        }

        // Runs after the service call, so a notification whose sending throws is not marked as
        // scheduled.
        notification.OnScheduled();
    }

    /// <summary>
    /// Cancel acts on notifications still scheduled, Dismiss on those already displayed.
    /// </summary>
    public void CancelNotification(int notificationId) => _service.CancelScheduledNotification(notificationId);

    public void DismissNotification(int notificationId) => _service.CancelDisplayedNotification(notificationId);

    public void CancelAllScheduledNotifications() => _service.CancelAllScheduledNotifications();

    public void DismissAllDisplayedNotifications() => _service.CancelAllDisplayedNotifications();

    /// <summary>
    /// Wraps the service's last notification intent, or returns null when the service has none.
    /// </summary>
    public AndroidGameNotification? GetLastNotification() =>
        _service.GetLastNotificationIntent() is { } d ? new AndroidGameNotification(d.Notification, d.Id, d.Channel) : null;

    IGameNotification? IGameNotificationsPlatform.GetLastNotification() => GetLastNotification();

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    public void Dispose() => _service.NotificationReceived -= OnLocalNotificationReceived;

    private void OnLocalNotificationReceived(ServiceDelivery delivery)
    {
        // The wrapper is built only when someone listens, and the local copy keeps the handler
        // list stable during the call.
        if (NotificationReceived is { } handlers)
        {
            handlers(new AndroidGameNotification(delivery.Notification, delivery.Id, delivery.Channel));
        }
    }
}
