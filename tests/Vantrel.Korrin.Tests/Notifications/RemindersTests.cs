/*
 * Checks the reminders that NotificationGateway schedules at start-up, one for each entry in its
 * list of days. Start puts manager and gateway on one object and runs the world just over a
 * second, by which time the reminders are on the simulated device. Later steps move the clock or
 * open a second service on the same file, as a restart of the game would. The last test covers a
 * service file that cannot be read.
 */
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Notifications;

namespace Vantrel.Korrin.Tests.Notifications;

public sealed class RemindersTests : IDisposable
{
    private readonly NotificationFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Sets the mode, the days and a fixed random seed before any frame runs, so start-up sees them
    /// and picks the same texts on each run. No arguments give an empty list and so no reminders.
    /// </summary>
    private NotificationGateway Start(params float[] days)
    {
        var go = new GameObject(_game.World, "Notifications");
        go.AddComponent<LocalNotificationsManager>().mode = OperatingMode.NoQueue;
        NotificationGateway gateway = go.AddComponent<NotificationGateway>();
        gateway.notificationDays = [.. days];
        gateway.Random = new Random(7);
        _game.Host.RunSeconds(1.1f);
        return gateway;
    }

    [Theory]
    [InlineData(new[] { 1f, 3f, 7f }, new[] { 24.0, 72.0, 168.0 })]
    [InlineData(new[] { 0.5f }, new[] { 12.0 })]
    [InlineData(new float[0], new double[0])]
    public void EachStartReplacesTheRemindersWithOnePerDay(float[] days, double[] hoursAhead)
    {
        // Left by an earlier run: cancelled at this start.
        _game.Service.SendNotification(new ServiceNotification { Title = "old", FireTime = NotificationFixture.Start.AddDays(2) }, "notification_channel");
        Start(days);
        IReadOnlyList<ServiceDelivery> scheduled = _game.Service.Scheduled;
        // Half a day gives 12 hours and three days give 72. The match is exact and in order, so it
        // holds only while the wall clock stays at the fixture's start time.
        Assert.Equal(hoursAhead, scheduled.Select(s => (s.Notification.FireTime - NotificationFixture.Start).TotalHours));
        foreach (ServiceDelivery s in scheduled)
        {
            Assert.Equal("notification_channel", s.Channel);
            Assert.Contains(s.Notification.Title, NotificationGateway.NotificationTitles);
            Assert.Contains(s.Notification.Text, NotificationGateway.NotificationBodies);
            Assert.Equal(("small_icon", "large_icon"), (s.Notification.SmallIcon, s.Notification.LargeIcon));
        }

        ServiceChannel channel = Assert.Single(_game.Service.Channels);
        // Compares the whole channel, so a change to any of its settings fails here.
        Assert.Equal(new ServiceChannel("notification_channel", "Default channel", "Default channel for local notifications", 4, false, true, false, true, null, 1), channel);
    }

    [Fact]
    public void TheDefaultModeOnlyQueuesTheReminders()
    {
        // Built by hand because Start would switch the manager to NoQueue. With its default mode
        // untouched, the reminder waits in the manager and the device gets nothing.
        var go = new GameObject(_game.World, "Notifications");
        go.AddComponent<LocalNotificationsManager>();
        go.AddComponent<NotificationGateway>().notificationDays = [1f];
        _game.Host.RunSeconds(1.1f);
        Assert.Empty(_game.Service.Scheduled);
        Assert.Single(go.GetComponent<LocalNotificationsManager>()!.PendingNotifications!);
    }

    [Fact]
    public void ScheduledRemindersSurviveARestartAndTheFirstDueOneOpensTheGame()
    {
        Start(1f, 3f);
        // Ends the first run but leaves the folder, so the service file is there for the next one.
        _game.World.DestroyAll();

        // The game is closed for four days: both came due; the earlier one was tapped.
        _game.Clock.LocalNow += TimeSpan.FromDays(4);
        var reopened = new SimulatedNotificationService(Path.Join(_game.Folder, SimulatedNotificationService.FileName), _game.Clock, _game.World.Log);
        ServiceDelivery opened = reopened.GetLastNotificationIntent()!.Value;
        // Reminders were due after one and three days; the earlier becomes the one that opened the
        // game, and the other stays on display.
        Assert.Equal(NotificationFixture.Start.AddDays(1), opened.Notification.FireTime);
        Assert.Single(reopened.Displayed);
        Assert.Empty(reopened.Scheduled);

        // A later start does not hand the same one over again.
        var again = new SimulatedNotificationService(Path.Join(_game.Folder, SimulatedNotificationService.FileName), _game.Clock, _game.World.Log);
        // The handover has to be recorded in the file, since this service shares nothing else with
        // the one before it.
        Assert.Null(again.GetLastNotificationIntent());
    }

    [Fact]
    public void ADueReminderIsDeliveredWhileTheGameRunsAndDismissed()
    {
        Start(0.5f);
        var received = new List<ServiceDelivery>();
        _game.Service.NotificationReceived += received.Add;
        // The reminder is due after 12 hours, so 13 puts it an hour past and a single frame must
        // deliver it.
        _game.Clock.LocalNow += TimeSpan.FromHours(13);
        _game.Host.Frame();
        Assert.Single(received);
        Assert.Empty(_game.Service.Displayed); // the gateway removed it from the shade
        // The title is drawn in that same frame, so the player sees the reminder inside the game
        // instead.
        Assert.Contains(_game.Host.Renderer.Commands, c => c.Text == received[0].Notification.Title);
    }

    [Fact]
    public void ADamagedServiceFileIsSetAsideAndReported()
    {
        string file = Path.Join(_game.Folder, "damaged.json");
        // Cut off in the middle of an entry, so it is not valid JSON.
        File.WriteAllText(file, "{ \"Scheduled\": [ { \"FireTime\": 12 ");
        var log = new Vantrel.Engine.Diagnostics.EngineLog(null);
        var service = new SimulatedNotificationService(file, _game.Clock, log);
        Assert.Empty(service.Scheduled);
        // The damaged content is kept under a second name, and the service starts with an empty
        // schedule instead of throwing.
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("damaged.json", StringComparison.Ordinal));
    }
}
