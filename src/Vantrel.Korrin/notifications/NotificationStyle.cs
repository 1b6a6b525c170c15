/*
 * Names the channel styles; the manager casts them to int for the service, so the numbers matter.
 */
namespace Vantrel.Notifications;

public enum NotificationStyle
{
    None = 0,
    NoSound = 2,
    Default = 3,
    Popup = 4,
}
