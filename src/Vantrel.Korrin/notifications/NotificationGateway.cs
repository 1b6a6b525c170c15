/*
 * Drives LocalNotificationsManager, which it finds on its own component owner in OnCreate. OnStart
 * initialises the manager with one channel and, after a delay, runs ScheduleNotifications, which
 * clears the old reminders and calls ScheduleNotification for each entry of notificationDays. That
 * method picks the texts and the time, and SendNotification fills in the notification and hands it
 * to the manager. While enabled, the component also listens for foreground deliveries and
 * dismisses them. Without a manager these steps do nothing.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Localisation;

namespace Vantrel.Notifications;

/// <summary>
/// The game's reminders: at every start it registers the channel, cancels what an earlier run left and
/// schedules one reminder per configured day, each with a random localised title and body.
/// </summary>
public sealed class NotificationGateway : Component
{
    public const string ChannelId = "notification_channel";
    public const string LargeIconIdentifier = "large_icon";
    public const string SmallIconIdentifier = "small_icon";
    public const float ScheduleDelayTime = 1.0f;
    public const string TitlePhraseNameFormat = "Title_{0}";
    /// <summary>
    /// Upper bound for the random title index, so it must not exceed the length of
    /// NotificationTitles; 5 gives the phrases Title_0 to Title_4.
    /// </summary>
    public const int TitleNum = 5;
    public const string BodyPhraseNameFormat = "Body_{0}";
    /// <summary>
    /// The same bound for NotificationBodies: 4 gives Body_0 to Body_3.
    /// </summary>
    public const int BodyNum = 4;

    public static readonly IReadOnlyList<string> NotificationTitles =
    [
        "Mirel is in danger.",
        "Mirel now needs your help.",
        "Mission is possible!",
        "We are too close to the destination!",
        "We are almost there!",
    ];

    public static readonly IReadOnlyList<string> NotificationBodies =
    [
        "Please!",
        "Come back and take your action!",
        "Let's go!",
        "Fighting!",
    ];

    /// <summary>Editor data: delays in days from the moment of scheduling.</summary>
    public List<float> notificationDays = [];

    private LocalNotificationsManager? _notificationsManager;

    /// <summary>Uniform indices for the texts; replaceable for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// Uses the same ChannelId that SendNotification falls back to, so reminders land on a
    /// registered channel.
    /// </summary>
    private static readonly LocalNotificationChannel Channel =
        new(ChannelId, "Default channel", "Default channel for local notifications");

    protected override void OnCreate() => _notificationsManager = GetComponent<LocalNotificationsManager>();

    /// <summary>
    /// Works before Initialize too, because the event belongs to the manager component and not to
    /// its platform. OnDisabled removes the same handler, which keeps repeated enabling from adding
    /// it twice.
    /// </summary>
    protected override void OnEnabled()
    {
        if (_notificationsManager is not null)
        {
            _notificationsManager.LocalNotificationDelivered += OnLocalNotificationDelivered;
        }
    }

    protected override void OnDisabled()
    {
        if (_notificationsManager is not null)
        {
            _notificationsManager.LocalNotificationDelivered -= OnLocalNotificationDelivered;
        }
    }

    protected override void OnStart()
    {
        if (_notificationsManager is null)
        {
            return;
        }

        // Must come before scheduling: CreateNotification returns null until the manager is
        // initialised.
        _notificationsManager.Initialize(Channel);
        TaskUtil.Schedule(this, ScheduleNotifications, ScheduleDelayTime);
    }

    public void ScheduleNotifications()
    {
        if (_notificationsManager is null)
        {
            return;
        }

        // Cancelling first makes a repeated call replace the earlier reminders instead of adding
        // to them. With no days configured, only the cancelling happens.
        _notificationsManager.CancelAllNotifications();
        foreach (float day in notificationDays)
        {
            ScheduleNotification(day);
        }
    }

    public void ScheduleNotification(float day)
    {
        // Fractions count: 1.5 days is 36 hours from now on the local clock, which is also the
        // clock the manager checks expiry against.
        DateTime deliveryTime = World.Services.Platform.WallClock.LocalNow + TimeSpan.FromDays(day);
        // Next excludes its upper bound, so the index runs from 0 to 4. Title and body are drawn
        // independently and may pair up in any combination.
        int titleIndex = Random.Next(TitleNum);
        int bodyIndex = Random.Next(BodyNum);
        LocalisationTable? texts = World.GetService<LocalisationTable>();
        // The same index selects both the phrase name and the built-in fallback: index 2 looks up
        // "Title_2" and falls back to "Mission is possible!".
        string title = Lookup(texts, string.Format(CultureInfo.InvariantCulture, TitlePhraseNameFormat, titleIndex), NotificationTitles[titleIndex]);
        string body = Lookup(texts, string.Format(CultureInfo.InvariantCulture, BodyPhraseNameFormat, bodyIndex), NotificationBodies[bodyIndex]);
        SendNotification(title, body, deliveryTime, null, false, null, null, null);
    }

    /// <summary>
    /// A null or empty channel or icon name is replaced by the matching constant. Nothing is sent
    /// when the manager is missing or not initialised.
    /// </summary>
    public void SendNotification(
        string title,
        string body,
        DateTime deliveryTime,
        int? badgeNumber,
        bool reschedule,
        string? channelId,
        string? smallIcon,
        string? largeIcon)
    {
        IGameNotification? notification = _notificationsManager?.CreateNotification();
        if (notification is null)
        {
            return;
        }

        notification.Title = title;
        notification.Body = body;
        // On Android, Group is the channel id, so this overrides the default channel set at
        // creation.
        notification.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = string.IsNullOrEmpty(smallIcon) ? SmallIconIdentifier : smallIcon;
        notification.LargeIcon = string.IsNullOrEmpty(largeIcon) ? LargeIconIdentifier : largeIcon;
        if (badgeNumber.HasValue)
        {
            notification.BadgeNumber = badgeNumber;
        }

        PendingNotification? pending = _notificationsManager!.ScheduleNotification(notification);
        // Only a queued notification has an entry to carry the flag; for one sent directly,
        // reschedule has no effect.
        if (pending is not null)
        {
            pending.Reschedule = reschedule;
        }
    }

    /// <summary>
    /// A reminder that arrives while the player is in the game is removed from the device's
    /// display. One without an id cannot be addressed and is left alone.
    /// </summary>
    public void OnLocalNotificationDelivered(IGameNotification notification)
    {
        if (notification.Id is int id)
        {
            _notificationsManager?.DismissNotification(id);
        }
    }

    /// <summary>
    /// Falls back both when no table is registered and when the lookup returns null.
    /// </summary>
    private static string Lookup(LocalisationTable? texts, string phrase, string fallback) =>
        texts?.Get(phrase, fallback) ?? fallback;
}
