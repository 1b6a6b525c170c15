/*
 * Lets callers create, schedule, cancel and dismiss notifications through IGameNotification and
 * int ids, without depending on a platform's own types.
 */
namespace Vantrel.Notifications;

/// <summary>The device's notifications behind the manager.</summary>
public interface IGameNotificationsPlatform
{
    event Action<IGameNotification>? NotificationReceived;

    /// <summary>
    /// DefaultSerializer.Deserialize calls this for each saved record, then fills in the returned
    /// object, leaving Id unset when none was saved.
    /// </summary>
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
