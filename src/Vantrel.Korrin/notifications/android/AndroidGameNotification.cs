using Vantrel.Core;

namespace Vantrel.Notifications.Android;

/// <summary>A notification over one record of the device's notification service.</summary>
public sealed class AndroidGameNotification : IGameNotification
{
    private ServiceNotification internalNotification;

    public AndroidGameNotification()
    {
    }

    /// <summary>A notification the service reported back, with its id and channel.</summary>
    public AndroidGameNotification(ServiceNotification notification, int id, string channel)
    {
        internalNotification = notification;
        Id = id;
        DeliveredChannel = channel;
    }

    public ServiceNotification InternalNotification => internalNotification;

    public string? DeliveredChannel { get; set; }

    public int? Id { get; set; }

    public string? Title { get => internalNotification.Title; set => internalNotification.Title = value; }

    public string? Body { get => internalNotification.Text; set => internalNotification.Text = value; }

    /// <summary>Not shown on this platform: reads null, writes are ignored.</summary>
    public string? Subtitle { get => null; set { } }

    public string? Data { get => internalNotification.IntentData; set => internalNotification.IntentData = value; }

    public string? Group { get => DeliveredChannel; set => DeliveredChannel = value; }

    /// <summary>The service's number; -1 stands for none.</summary>
    public int? BadgeNumber
    {
        get => internalNotification.Number != -1 ? internalNotification.Number : null;
        set => internalNotification.Number = value ?? -1;
    }

    public bool ShouldAutoCancel { get => internalNotification.ShouldAutoCancel; set => internalNotification.ShouldAutoCancel = value; }

    public DateTime? DeliveryTime
    {
        get => internalNotification.FireTime;
        set => internalNotification.FireTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool Scheduled { get; private set; }

    public string? SmallIcon { get => internalNotification.SmallIcon; set => internalNotification.SmallIcon = value; }

    public string? LargeIcon { get => internalNotification.LargeIcon; set => internalNotification.LargeIcon = value; }

    public void OnScheduled() => Scheduled = true;
}
