namespace Vantrel.Core;

/// <summary>A channel as the device's notification service keeps it.</summary>
public sealed record ServiceChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    long[]? VibrationPattern,
    int LockScreenVisibility);
