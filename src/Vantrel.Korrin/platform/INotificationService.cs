namespace Vantrel.Core;

/// <summary>One record of the device's notification service; all zero or empty when created.</summary>
public struct ServiceNotification
{
    public string? Title;
    public string? Text;
    public string? SmallIcon;
    public DateTime FireTime;
    public string? LargeIcon;
    public int Style;
    public int Number;
    public bool ShouldAutoCancel;
    public string? IntentData;
}

/// <summary>A channel as the device's notification service keeps it.</summary>
public sealed record ServiceChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    long[]? VibrationPattern,
    int LockScreenVisibility);

/// <summary>A notification the service reports back: its record, id and channel.</summary>
public readonly record struct ServiceDelivery(ServiceNotification Notification, int Id, string Channel);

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
