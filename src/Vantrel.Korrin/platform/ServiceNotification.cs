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
