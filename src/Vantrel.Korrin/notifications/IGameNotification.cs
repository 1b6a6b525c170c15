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
