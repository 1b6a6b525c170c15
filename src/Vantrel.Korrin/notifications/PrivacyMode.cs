/*
 * Names the channel privacy levels; the manager casts them to int for the service.
 */
namespace Vantrel.Notifications;

public enum PrivacyMode
{
    Secret = -1,
    Private = 0,
    Public = 1,
}
