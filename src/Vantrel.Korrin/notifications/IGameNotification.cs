namespace Vantrel.Notifications;

/// <summary>One local notification, as the manager sees it on any platform.</summary>
public interface IGameNotification
{
    int? Id { get; set; }

    string? Title { get; set; }

    string? Body { get; set; }

    string? Subtitle { get; set; }

    string? Data { get; set; }

    string? Group { get; set; }

    int? BadgeNumber { get; set; }

    bool ShouldAutoCancel { get; set; }

    DateTime? DeliveryTime { get; set; }

    /// <summary>Whether the platform has accepted the notification.</summary>
    bool Scheduled { get; }

    string? SmallIcon { get; set; }

    string? LargeIcon { get; set; }
}

/// <summary>The device's notifications behind the manager.</summary>
public interface IGameNotificationsPlatform
{
    event Action<IGameNotification>? NotificationReceived;

    IGameNotification CreateNotification();

    void ScheduleNotification(IGameNotification gameNotification);

    void CancelNotification(int notificationId);

    void DismissNotification(int notificationId);

    void CancelAllScheduledNotifications();

    void DismissAllDisplayedNotifications();

    IGameNotification? GetLastNotification();

    void OnForeground();

    void OnBackground();
}

/// <summary>A notification waiting in the manager's queue.</summary>
public sealed class PendingNotification
{
    public PendingNotification(IGameNotification notification)
    {
        Notification = notification ?? throw new ArgumentNullException(nameof(notification));
    }

    public bool Reschedule { get; set; }

    public IGameNotification Notification { get; }
}

public enum NotificationStyle
{
    None = 0,
    NoSound = 2,
    Default = 3,
    Popup = 4,
}

public enum PrivacyMode
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

[Flags]
public enum OperatingMode
{
    NoQueue = 0,
    Queue = 1,
    ClearOnForegrounding = 2,
    RescheduleAfterClearing = 4,
    QueueAndClear = Queue | ClearOnForegrounding,
    QueueClearAndReschedule = Queue | ClearOnForegrounding | RescheduleAfterClearing,
}

/// <summary>A notification channel to register with the device.</summary>
public readonly record struct LocalNotificationChannel
{
    public LocalNotificationChannel(string id, string name, string description)
        : this(id, name, description, NotificationStyle.Popup, true, false, true, false, PrivacyMode.Public, null)
    {
    }

    public LocalNotificationChannel(
        string id,
        string name,
        string description,
        NotificationStyle style,
        bool showsBadge,
        bool showLights,
        bool vibrates,
        bool highPriority,
        PrivacyMode privacy,
        long[]? vibrationPattern)
    {
        Id = id;
        Name = name;
        Description = description;
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Style = style;
        Privacy = privacy;
        if (vibrationPattern is not null)
        {
            VibrationPattern = new int[vibrationPattern.Length];
            for (int i = 0; i < vibrationPattern.Length; i++)
            {
                VibrationPattern[i] = unchecked((int)vibrationPattern[i]);
            }
        }
    }

    public string Id { get; }

    public string Name { get; }

    public string Description { get; }

    public bool ShowsBadge { get; }

    public bool ShowLights { get; }

    public bool Vibrates { get; }

    public bool HighPriority { get; }

    public NotificationStyle Style { get; }

    public PrivacyMode Privacy { get; }

    public int[]? VibrationPattern { get; }
}
