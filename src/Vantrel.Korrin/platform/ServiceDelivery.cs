namespace Vantrel.Core;

/// <summary>A notification the service reports back: its record, id and channel.</summary>
public readonly record struct ServiceDelivery(ServiceNotification Notification, int Id, string Channel);
