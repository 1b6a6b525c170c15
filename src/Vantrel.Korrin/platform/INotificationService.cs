namespace Vantrel.Core;

/// <summary>The device's notification service: channels and scheduled local notifications.</summary>
public interface INotificationService
{
    /// <summary>Notifications whose time came while the game runs, reported on the main thread.</summary>
    event Action<ServiceDelivery>? NotificationReceived;

    void RegisterChannel(ServiceChannel channel);

    /// <summary>Schedules a notification and returns the id the service gave it.</summary>
    int SendNotification(ServiceNotification notification, string channel);

    void SendNotificationWithExplicitId(ServiceNotification notification, string channel, int id);

    void CancelScheduledNotification(int id);

    void CancelDisplayedNotification(int id);

    void CancelAllScheduledNotifications();

    void CancelAllDisplayedNotifications();

    /// <summary>The notification the player opened the game from, or null.</summary>
    ServiceDelivery? GetLastNotificationIntent();
}
