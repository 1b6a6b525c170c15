/*
 * Holds the settings of one channel as a read-only value, which
 * LocalNotificationsManager.Initialize reads and turns into a ServiceChannel. The short
 * constructor fills in defaults and chains to the long one, which copies the values and narrows
 * the vibration pattern to int.
 */
namespace Vantrel.Notifications;

/// <summary>A notification channel to register with the device.</summary>
public readonly record struct LocalNotificationChannel
{
    /// <summary>
    /// Defaults: Popup style, badge and vibration on, lights and high priority off, Public privacy,
    /// and no vibration pattern.
    /// </summary>
    public LocalNotificationChannel(string id, string name, string description)
        : this(id, name, description, NotificationStyle.Popup, true, false, true, false, PrivacyMode.Public, null)
    {
    }

    public LocalNotificationChannel(
        string id,
        string name,
        string description,
        NotificationStyle style,
        bool showsBadge,
        bool showLights,
        bool vibrates,
        bool highPriority,
        PrivacyMode privacy,
        long[]? vibrationPattern)
    {
        Id = id;
        Name = name;
        Description = description;
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Style = style;
        Privacy = privacy;
        // A null pattern leaves VibrationPattern null, while an empty one gives an empty array, so
        // the two stay distinct.
        if (vibrationPattern is not null)
        {
            VibrationPattern = new int[vibrationPattern.Length];
            for (int i = 0; i < vibrationPattern.Length; i++)
            {
                // Keeps the low 32 bits without an overflow check: 250 stays 250, but 4294967297
                // becomes 1.
                VibrationPattern[i] = unchecked((int)vibrationPattern[i]);
            }
        }
    }

    public string Id { get; }

    public string Name { get; }

    public string Description { get; }

    public bool ShowsBadge { get; }

    public bool ShowLights { get; }

    public bool Vibrates { get; }

    public bool HighPriority { get; }

    public NotificationStyle Style { get; }

    public PrivacyMode Privacy { get; }

    public int[]? VibrationPattern { get; }
}
