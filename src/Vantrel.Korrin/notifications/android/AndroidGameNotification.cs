/*
 * Adapts a ServiceNotification to IGameNotification: most properties read and write the record
 * directly, while the id, channel and scheduled flag live beside it. AndroidNotificationsPlatform
 * creates an empty one for the game to fill in, then passes the record, channel and id to the
 * service when scheduling. It also wraps records that the service reports back.
 */
using Vantrel.Core;

namespace Vantrel.Notifications.Android;

/// <summary>A notification over one record of the device's notification service.</summary>
public sealed class AndroidGameNotification : IGameNotification
{
    private ServiceNotification _internalNotification;

    public AndroidGameNotification()
    {
    }

    /// <summary>A notification the service reported back, with its id and channel.</summary>
    public AndroidGameNotification(ServiceNotification notification, int id, string channel)
    {
        _internalNotification = notification;
        Id = id;
        DeliveredChannel = channel;
    }

    public ServiceNotification InternalNotification => _internalNotification;

    public string? DeliveredChannel { get; set; }

    /// <summary>
    /// Null means no id has been chosen; the platform then stores the one the service returns.
    /// </summary>
    public int? Id { get; set; }

    public string? Title { get => _internalNotification.Title; set => _internalNotification.Title = value; }

    public string? Body { get => _internalNotification.Text; set => _internalNotification.Text = value; }

    /// <summary>Not shown on this platform: reads null, writes are ignored.</summary>
    public string? Subtitle { get => null; set { } }

    public string? Data { get => _internalNotification.IntentData; set => _internalNotification.IntentData = value; }

    /// <summary>
    /// An alias of DeliveredChannel: setting the group changes the channel the notification is sent
    /// on.
    /// </summary>
    public string? Group { get => DeliveredChannel; set => DeliveredChannel = value; }

    /// <summary>The service's number; -1 stands for none.</summary>
    public int? BadgeNumber
    {
        get => _internalNotification.Number != -1 ? _internalNotification.Number : null;
        set => _internalNotification.Number = value ?? -1;
    }

    public bool ShouldAutoCancel { get => _internalNotification.ShouldAutoCancel; set => _internalNotification.ShouldAutoCancel = value; }

    public DateTime? DeliveryTime
    {
        get => _internalNotification.FireTime;
        // The record needs a time, so writing null throws instead of clearing it.
        set => _internalNotification.FireTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Turns true through OnScheduled and has no way back; a notification wrapped from a delivery
    /// starts at false.
    /// </summary>
    public bool Scheduled { get; private set; }

    public string? SmallIcon { get => _internalNotification.SmallIcon; set => _internalNotification.SmallIcon = value; }

    public string? LargeIcon { get => _internalNotification.LargeIcon; set => _internalNotification.LargeIcon = value; }

    public void OnScheduled() => Scheduled = true;
}
