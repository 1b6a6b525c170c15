/*
 * Sits between game code and the platform layer. Initialize must run first: it picks a service,
 * builds the platform, registers the channels and creates the queue; until then creating and
 * scheduling return null, and cancelling and dismissing do nothing. Scheduling either adds to
 * PendingNotifications or goes straight to the platform, depending on the Queue bit of the mode.
 * Entries leave the queue when they are cancelled, delivered in the foreground, found overdue by
 * OnUpdate, or cleared on foregrounding. Deliveries come back through the platform's event and are
 * passed on only while inForeground is true.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Notifications.Android;

namespace Vantrel.Notifications;

/// <summary>
/// Owns the game's local notifications: registers channels, creates, schedules and cancels notifications
/// through the platform layer, keeps the pending queue and tells listeners what arrives in the foreground.
/// </summary>
public sealed class LocalNotificationsManager : Component
{
    public const string DefaultFilename = "notifications.bin";

    public static readonly TimeSpan MinimumNotificationTime = TimeSpan.FromSeconds(2);

    /// <summary>Editor data; the stored mode that <see cref="Mode"/> reads.</summary>
    public OperatingMode mode = OperatingMode.QueueClearAndReschedule;

    /// <summary>Editor data; the stored switch that <see cref="AutoBadging"/> reads.</summary>
    public bool autoBadging = true;

    /// <summary>
    /// Starts true, so deliveries count as foreground ones until OnFocus reports a loss of focus.
    /// </summary>
    private bool inForeground = true;

    public event Action<IGameNotification>? LocalNotificationDelivered;

    public event Action<PendingNotification>? LocalNotificationExpired;

    public IGameNotificationsPlatform? Platform { get; private set; }

    /// <summary>
    /// Null until Initialize creates it; the methods that use it with "!" rely on Ready or on being
    /// called from Initialize.
    /// </summary>
    public List<PendingNotification>? PendingNotifications { get; private set; }

    public IPendingNotificationsSerializer? Serializer { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>A view of <see cref="mode"/>, which holds the mode.</summary>
    public OperatingMode Mode => mode;

    /// <summary>A view of <see cref="autoBadging"/>, which holds the switch.</summary>
    public bool AutoBadging => autoBadging;

    /// <summary>
    /// Initialized turns true before Platform is assigned, so both are checked.
    /// </summary>
    private bool Ready => Initialized && Platform is not null;

    /// <summary>
    /// Only the first call has an effect; channels passed to a later call are not registered. With
    /// no channels, DefaultChannelId stays null.
    /// </summary>
    public void Initialize(params LocalNotificationChannel[] channels)
    {
        if (Initialized)
        {
            return;
        }

        Initialized = true;
        // Falls back to a simulated service when the world has none registered, so the rest of the
        // class runs the same way.
        INotificationService service = World.GetService<INotificationService>()
            ?? new SimulatedNotificationService(null, World.Services.Platform.WallClock, World.Log);
        var platform = new AndroidNotificationsPlatform(service);
        Platform = platform;
        for (int i = 0; i < channels.Length; i++)
        {
            LocalNotificationChannel c = channels[i];
            if (i == 0)
            {
                // The first channel becomes the default that new notifications start with.
                platform.DefaultChannelId = c.Id;
            }

            long[]? pattern = null;
            if (c.VibrationPattern is { } p)
            {
                // The channel stores int values and the service takes long, so the pattern is
                // widened into a new array.
                pattern = new long[p.Length];
                for (int k = 0; k < p.Length; k++)
                {
                    pattern[k] = p[k];
                }
            }

            service.RegisterChannel(new ServiceChannel(
                c.Id, c.Name, c.Description, (int)c.Style, c.HighPriority, c.ShowsBadge, c.ShowLights, c.Vibrates, pattern, (int)c.Privacy));
        }

        // The queue must exist before the handler is attached and before OnForegrounding clears
        // it, as both use it without a null check.
        PendingNotifications = [];
        platform.NotificationReceived += OnNotificationReceived;
        // A serializer assigned before Initialize is kept; otherwise one is made for
        // DefaultFilename in the persistent data folder.
        Serializer ??= new DefaultSerializer(Path.Join(World.Services.Platform.PersistentDataPath, DefaultFilename));
        OnForegrounding();
    }

    public IGameNotification? CreateNotification() => Ready ? Platform!.CreateNotification() : null;

    /// <summary>
    /// Returns the queue entry when the notification was queued, and null when it went straight to
    /// the platform, so null does not by itself mean failure.
    /// </summary>
    public PendingNotification? ScheduleNotification(IGameNotification? notification)
    {
        if (notification is null || !Ready)
        {
            return null;
        }

        if ((mode & OperatingMode.Queue) != 0 && notification.DeliveryTime.HasValue)
        {
            // An id set by the caller is kept. A queued entry needs one because cancelling and
            // delivery look it up by id.
            notification.Id ??= NewId(World.Services.Platform.WallClock.LocalNow);
            var pending = new PendingNotification(notification);
            PendingNotifications!.Add(pending);
            return pending;
        }

        Platform!.ScheduleNotification(notification);
        return null;
    }

    public void CancelNotification(int notificationId)
    {
        if (!Ready)
        {
            return;
        }

        // The platform is told even when the queue holds no such id, since the notification may
        // have been scheduled directly.
        Platform!.CancelNotification(notificationId);
        int index = PendingNotifications!.FindIndex(p => p.Notification.Id == notificationId);
        if (index >= 0)
        {
            PendingNotifications.RemoveAt(index);
        }
    }

    public void CancelAllNotifications()
    {
        if (Ready)
        {
            Platform!.CancelAllScheduledNotifications();
            PendingNotifications!.Clear();
        }
    }

    public void DismissNotification(int notificationId)
    {
        if (Ready)
        {
            Platform!.DismissNotification(notificationId);
        }
    }

    public void DismissAllNotifications()
    {
        if (Ready)
        {
            Platform!.DismissAllDisplayedNotifications();
        }
    }

    public IGameNotification? GetLastNotification() => Ready ? Platform!.GetLastNotification() : null;

    /// <summary>A positive id from the local time, "yyMMddHHmmssffffff" hashed.</summary>
    internal static int NewId(DateTime localNow)
    {
        // For example, 5 March 2024 14:07:09.5 gives "240305140709500000"; two calls within the
        // same microsecond give the same id.
        string text = localNow.ToString("yyMMddHHmmssffffff", CultureInfo.InvariantCulture);
        // FNV-1a: the same text gives the same id on every run, unlike the runtime's string hash.
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 16777619;
        }

        int id = unchecked((int)hash);
        // Negative hashes are negated, so -5 becomes 5. int.MinValue has no positive counterpart
        // in 32 bits and is returned unchanged.
        return id < 0 && id != int.MinValue ? -id : id;
    }

    protected override void OnUpdate()
    {
        List<PendingNotification>? pending = PendingNotifications;
        if (pending is null || pending.Count == 0 || (mode & OperatingMode.Queue) == 0)
        {
            return;
        }

        DateTime now = World.Services.Platform.WallClock.LocalNow;
        // Walks from the end so that RemoveAt shifts only entries already visited.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            PendingNotification p = pending[i];
            // The comparison is strict: an entry due exactly now stays until a later update. An
            // entry without a delivery time does not expire.
            if (p.Notification.DeliveryTime is DateTime t && t < now)
            {
                pending.RemoveAt(i);
                LocalNotificationExpired?.Invoke(p);
            }
        }
    }

    protected override void OnFocus(bool hasFocus)
    {
        // Focus changes before Initialize are ignored and leave inForeground as it was.
        if (!Ready)
        {
            return;
        }

        inForeground = hasFocus;
        if (hasFocus)
        {
            OnForegrounding();
        }
        else
        {
            Platform!.OnBackground();
        }
    }

    /// <summary>
    /// Unhooks the handler before disposing the platform, which in turn lets go of the service's
    /// event. The cast is needed because the property is typed as the interface.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (Platform is not null)
        {
            Platform.NotificationReceived -= OnNotificationReceived;
            (Platform as IDisposable)?.Dispose();
            inForeground = false;
        }
    }

    /// <summary>
    /// Called at the end of Initialize and on each regained focus; what was queued before that
    /// moment is dropped from the list.
    /// </summary>
    private void OnForegrounding()
    {
        PendingNotifications!.Clear();
        Platform!.OnForeground();
    }

    private void OnNotificationReceived(IGameNotification delivered)
    {
        if (!inForeground)
        {
            return;
        }

        LocalNotificationDelivered?.Invoke(delivered);
        List<PendingNotification> pending = PendingNotifications!;
        if (pending.Count > 0)
        {
            // Searched after the listeners have run, because a listener may itself have cancelled
            // the entry and changed the indices.
            int index = pending.FindIndex(p => p.Notification.Id == delivered.Id);
            if (index >= 0)
            {
                pending.RemoveAt(index);
            }
        }
    }
}
