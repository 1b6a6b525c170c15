/*
 * Pairs a queued notification, which is required and fixed, with a Reschedule flag that can be set
 * after queuing.
 */
namespace Vantrel.Notifications;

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
