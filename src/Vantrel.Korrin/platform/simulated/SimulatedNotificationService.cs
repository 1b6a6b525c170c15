/*
 * Keeps notifications in two lists, scheduled and displayed, and moves an entry from the first to
 * the second once its fire time is reached. Construction reads the saved state and sorts out what
 * came due in the meantime; after Attach, the world drives Advance, which delivers due entries,
 * and DrawOverlay, which paints the latest toast. Changes to the channels or to either list lead
 * to Save, which rewrites the whole file. Due times are judged by the wall clock, a toast's life
 * by the game clock's real time. Entries cross to and from JSON as StoredNotification, and
 * ReadForListing reads the same format without a running service.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The device's notification service, simulated in-process. Channels and scheduled notifications live in
/// a small file in the data folder, so they survive restarts as a device keeps them. Notifications whose
/// time passed while the game was closed sit in the shade; the earliest of them is the one the player
/// "tapped" to open the game. While the game runs, a notification whose time comes is shown as a toast
/// and reported through <see cref="NotificationReceived"/> on the main thread.
/// </summary>
public sealed class SimulatedNotificationService : INotificationService, IFrameSystem, IOverlayDrawable
{
    public const string FileName = "device-notifications.json";
    private const double ToastSeconds = 4.0;

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
    private static readonly Color Panel = Color.FromHex("#FFF8EE");
    private static readonly Color Ink = Color.FromHex("#2B2340");

    private readonly string? _file;
    private readonly IWallClock _clock;
    private readonly EngineLog _log;
    /// <summary>
    /// Ids are compared ordinally, so "News" and "news" are two channels.
    /// </summary>
    private readonly Dictionary<string, ServiceChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<Entry> _scheduled = [];
    private readonly List<Entry> _displayed = [];
    /// <summary>
    /// The next automatic id, kept at 1 or above: Load clamps it, and sending only raises it or
    /// wraps it to 1.
    /// </summary>
    private int _nextId = 1;
    private ServiceDelivery? _opened;
    private World? _world;
    private string? _toastTitle;
    private string? _toastBody;
    private double _toastUntil;

    /// <param name="file">Where the service keeps its state; null keeps it in memory only.</param>
    public SimulatedNotificationService(string? file, IWallClock clock, EngineLog log)
    {
        _file = file;
        _clock = clock;
        _log = log;
        // Load must come first, because OpenFromShade works on the list it fills. Both run before
        // anyone can subscribe, so entries already due raise no NotificationReceived.
        Load();
        OpenFromShade();
    }

    public event Action<ServiceDelivery>? NotificationReceived;

    public int Order => 500;

    public int OverlayOrder => 30_000;

    public IReadOnlyList<ServiceChannel> Channels => [.. _channels.Values];

    /// <summary>Scheduled notifications, soonest first.</summary>
    public IReadOnlyList<ServiceDelivery> Scheduled => Sorted(_scheduled);

    /// <summary>Notifications in the shade, soonest first.</summary>
    public IReadOnlyList<ServiceDelivery> Displayed => Sorted(_displayed);

    /// <summary>Runs the service in a world: delivery in the frame loop and the toast over the game.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(this);
        world.Overlays.Add(this);
    }

    public void RegisterChannel(ServiceChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        // Registering an id again replaces the earlier channel.
        _channels[channel.Id] = channel;
        Save();
    }

    public int SendNotification(ServiceNotification notification, string channel)
    {
        int id = _nextId;
        // This call also moves _nextId on, since the id passed equals it; that is why the id is
        // copied first and returned from the copy.
        SendNotificationWithExplicitId(notification, channel, id);
        return id;
    }

    public void SendNotificationWithExplicitId(ServiceNotification notification, string channel, int id)
    {
        // Sending under an id that is still scheduled replaces that entry; one with the same id in
        // the shade stays. A fire time already past is accepted and falls due at the next Advance.
        _scheduled.RemoveAll(e => e.Id == id);
        _scheduled.Add(new Entry { Id = id, Channel = channel ?? "", Notification = notification });
        if (id >= _nextId)
        {
            // Keeps automatic ids above explicit ones: with _nextId at 3, explicit id 10 makes it
            // 11, while id 2 leaves it alone. At int.MaxValue adding one would overflow, so
            // counting restarts at 1.
            _nextId = id == int.MaxValue ? 1 : id + 1;
        }

        Save();
    }

    public void CancelScheduledNotification(int id)
    {
        // An unknown id changes nothing and so costs no file write.
        if (_scheduled.RemoveAll(e => e.Id == id) > 0)
        {
            Save();
        }
    }

    public void CancelDisplayedNotification(int id)
    {
        if (_displayed.RemoveAll(e => e.Id == id) > 0)
        {
            Save();
        }
    }

    public void CancelAllScheduledNotifications()
    {
        _scheduled.Clear();
        Save();
    }

    public void CancelAllDisplayedNotifications()
    {
        _displayed.Clear();
        Save();
    }

    /// <summary>
    /// Set only during construction, so the answer stays the same for the whole run; null when
    /// nothing came due while the game was closed.
    /// </summary>
    public ServiceDelivery? GetLastNotificationIntent() => _opened;

    public void Advance(GameClock clock)
    {
        if (_scheduled.Count > 0)
        {
            // Read once, so one pass judges the entries against the same instant.
            DateTime now = _clock.LocalNow;
            for (int i = 0; i < _scheduled.Count; i++)
            {
                if (_scheduled[i].Notification.FireTime <= now)
                {
                    Deliver(i, clock);
                    // Deliver removed the entry at i and the next one slid into its place;
                    // stepping back keeps it from being skipped.
                    i--;
                }
            }
        }
    }

    private void Deliver(int index, GameClock clock)
    {
        Entry e = _scheduled[index];
        _scheduled.RemoveAt(index);
        _displayed.Add(e);
        // The move is saved before the event is raised, so handlers see the entry in Displayed,
        // and a run that dies in a handler does not deliver it again at the next start.
        Save();
        // There is one toast slot: when several entries fall due in the same pass, each raises its
        // event but only the last one delivered is seen.
        _toastTitle = e.Notification.Title ?? "";
        _toastBody = e.Notification.Text ?? "";
        _toastUntil = clock.RealTime + ToastSeconds;
        NotificationReceived?.Invoke(new ServiceDelivery(e.Notification, e.Id, e.Channel));
    }

    public void DrawOverlay(IRenderer renderer)
    {
        if (_world is null || _toastTitle is null || _world.Clock.RealTime >= _toastUntil)
        {
            return;
        }

        Screen screen = _world.Services.Screen;
        const float margin = 40f, height = 190f;
        // Y grows upwards, so this puts the panel at the top: on a 1080 by 1920 screen it spans x
        // 40 to 1040 and y 1690 to 1880, and the texts hang down from YMax.
        var rect = new RectF(margin, screen.Height - margin - height, screen.Width - (2 * margin), height);
        renderer.FillRoundedRect(new RectF(rect.X + 4, rect.Y - 6, rect.Width, rect.Height), 32f, new Color(0f, 0f, 0f, 0.25f));
        renderer.FillRoundedRect(rect, 32f, Panel);
        renderer.DrawText(_toastTitle, new Vector2(rect.X + 40, rect.YMax - 36), 50f, Ink);
        renderer.DrawText(_toastBody!, new Vector2(rect.X + 40, rect.YMax - 106), 40f, Ink);
    }

    // The earliest notification that came due while the game was closed opened it.
    private void OpenFromShade()
    {
        DateTime now = _clock.LocalNow;
        Entry? first = null;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            Entry e = _scheduled[i];
            if (e.Notification.FireTime <= now)
            {
                _scheduled.RemoveAt(i);
                _displayed.Add(e);
                // With now at 10:00 and entries for 09:00, 08:00 and 12:00, the first two leave
                // the schedule and 08:00 is chosen; 09:00 stays in the shade. On equal times the
                // strict comparison keeps the entry later in the list, as it is met first.
                if (first is null || e.Notification.FireTime < first.Notification.FireTime)
                {
                    first = e;
                }
            }
        }

        if (first is not null)
        {
            // The tapped notification leaves the shade, and the save below keeps it from opening
            // the game again at the next start.
            _displayed.Remove(first);
            _opened = new ServiceDelivery(first.Notification, first.Id, first.Channel);
            Save();
        }
    }

    private static List<ServiceDelivery> Sorted(List<Entry> entries)
    {
        var list = new List<ServiceDelivery>(entries.Count);
        foreach (Entry e in entries)
        {
            list.Add(new ServiceDelivery(e.Notification, e.Id, e.Channel));
        }

        // Sorts a fresh list, leaving the service's own order untouched. List.Sort is not stable,
        // so entries with equal fire times may come out in either order.
        list.Sort(static (a, b) => a.Notification.FireTime.CompareTo(b.Notification.FireTime));
        return list;
    }

    private sealed class Entry
    {
        public int Id;
        public string Channel = "";
        public ServiceNotification Notification;
    }

    // --- the file ---

    private sealed class StateFile
    {
        public int Version { get; set; } = 1;

        public int NextId { get; set; } = 1;

        /// <summary>
        /// The initialisers cover a property missing from the file, so an absent list reads as
        /// empty.
        /// </summary>
        public List<ServiceChannel> Channels { get; set; } = [];

        public List<StoredNotification> Scheduled { get; set; } = [];

        public List<StoredNotification> Displayed { get; set; } = [];
    }

    private sealed class StoredNotification
    {
        public int Id { get; set; }

        public string Channel { get; set; } = "";

        public string? Title { get; set; }

        public string? Text { get; set; }

        public string? SmallIcon { get; set; }

        public string? LargeIcon { get; set; }

        /// <summary>Local time, round-trip format.</summary>
        public string FireTime { get; set; } = "";

        public int Style { get; set; }

        public int Number { get; set; }

        public bool ShouldAutoCancel { get; set; }

        public string? IntentData { get; set; }

        /// <summary>
        /// Without this the serializer would call the getter on every save and write its result as
        /// an extra property. Text in FireTime that does not parse raises FormatException here,
        /// which both readers catch.
        /// </summary>
        [JsonIgnore]
        public Entry ToEntry => new()
        {
            Id = Id,
            Channel = Channel,
            Notification = new ServiceNotification
            {
                Title = Title,
                Text = Text,
                SmallIcon = SmallIcon,
                LargeIcon = LargeIcon,
                FireTime = DateTime.SpecifyKind(DateTime.Parse(FireTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), DateTimeKind.Local),
                Style = Style,
                Number = Number,
                ShouldAutoCancel = ShouldAutoCancel,
                IntentData = IntentData,
            },
        };

        /// <summary>
        /// Dropping the kind makes the "o" format write no offset, and ToEntry marks the same
        /// digits as local. A notification set for 09:00 therefore still means 09:00 if the time
        /// zone changes between runs.
        /// </summary>
        public static StoredNotification From(Entry e) => new()
        {
            Id = e.Id,
            Channel = e.Channel,
            Title = e.Notification.Title,
            Text = e.Notification.Text,
            SmallIcon = e.Notification.SmallIcon,
            LargeIcon = e.Notification.LargeIcon,
            FireTime = DateTime.SpecifyKind(e.Notification.FireTime, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture),
            Style = e.Notification.Style,
            Number = e.Notification.Number,
            ShouldAutoCancel = e.Notification.ShouldAutoCancel,
            IntentData = e.Notification.IntentData,
        };
    }

    /// <summary>Reads a service file for listing (QA); null when there is none or it cannot be read.</summary>
    public static (IReadOnlyList<ServiceDelivery> Scheduled, IReadOnlyList<ServiceDelivery> Displayed)? ReadForListing(string file, out string? error)
    {
        // A null result with a null error means there is no file; a null result with a message
        // means it could not be read. The file is left where it is either way.
        error = null;
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            // Deserialize returns null when the file holds just the JSON literal null; throwing
            // sends that case through the same catch as broken JSON.
            StateFile state = JsonSerializer.Deserialize<StateFile>(File.ReadAllText(file), JsonOptions) ?? throw new JsonException("the file is empty");
            var scheduled = new List<Entry>();
            var displayed = new List<Entry>();
            state.Scheduled.ForEach(s => scheduled.Add(s.ToEntry));
            state.Displayed.ForEach(s => displayed.Add(s.ToEntry));
            return (Sorted(scheduled), Sorted(displayed));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException)
        {
            error = e.Message;
            return null;
        }
    }

    private void Load()
    {
        if (_file is null || !File.Exists(_file))
        {
            return;
        }

        try
        {
            StateFile state = JsonSerializer.Deserialize<StateFile>(File.ReadAllText(_file), JsonOptions) ?? throw new JsonException("the file is empty");
            // A stored value of zero or below becomes 1.
            _nextId = Math.Max(1, state.NextId);
            foreach (ServiceChannel c in state.Channels)
            {
                _channels[c.Id] = c;
            }

            // Entries are converted one by one, so a bad time in the third leaves two already
            // added; the catch clears the collections for that reason.
            state.Scheduled.ForEach(s => _scheduled.Add(s.ToEntry));
            state.Displayed.ForEach(s => _displayed.Add(s.ToEntry));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or NotSupportedException)
        {
            // A damaged file is kept for a look and the device starts clean, as after a reset.
            _channels.Clear();
            _scheduled.Clear();
            _displayed.Clear();
            string aside = SetAside(_file);
            _log.Engine(LogLevel.Warning, $"{_file}: error: notification service file unreadable ({e.Message}); moved to {aside}");
        }
    }

    private static string SetAside(string file)
    {
        // Takes the first free name, so earlier copies survive: with "x.bad" and "x.bad.1"
        // present, the file becomes "x.bad.2".
        string aside = file + ".bad";
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{file}.bad.{n}";
        }

        File.Move(file, aside);
        return aside;
    }

    private void Save()
    {
        if (_file is null)
        {
            return;
        }

        var state = new StateFile { NextId = _nextId, Channels = [.. _channels.Values] };
        _scheduled.ForEach(e => state.Scheduled.Add(StoredNotification.From(e)));
        _displayed.ForEach(e => state.Displayed.Add(StoredNotification.From(e)));
        try
        {
            // The state goes to a neighbouring file, is flushed to disk and closed, and only then
            // replaces the real one, so a crash while writing leaves the previous state readable.
            string tmp = _file + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, state, JsonOptions);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, _file, overwrite: true);
        }
        catch (IOException e)
        {
            // The state in memory stays as it is, and the next Save that succeeds writes all of
            // it.
            _log.Engine(LogLevel.Error, $"{_file}: error: could not save the notification service ({e.Message})");
        }
    }
}
