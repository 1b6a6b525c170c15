/*
 * Sets up one running world for a notification test, with the simulated device service writing to
 * a folder on disk. World, service and test share a single clock, so moving it makes notifications
 * due for all of them. Disposing destroys the world's objects first and then deletes the folder.
 */
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Notifications;

namespace Vantrel.Korrin.Tests.Notifications;

/// <summary>A world on the deterministic host with a movable wall clock and the simulated device service.</summary>
internal sealed class NotificationFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    public NotificationFixture(string? folder = null)
    {
        // A folder passed in is used as it is, and Dispose deletes it as well.
        Folder = folder ?? Path.Join(Path.GetTempPath(), "korrin-notif-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World(new EngineServices());
        World.Services.Platform.PersistentDataPath = Folder;
        World.Services.Platform.WallClock = Clock;
        GameHost.World = World;
        Service = new SimulatedNotificationService(Path.Join(Folder, SimulatedNotificationService.FileName), Clock, World.Log);
        Service.Attach(World);
        World.SetService<INotificationService>(Service);
        Host = new DeterministicHost(World);
    }

    public string Folder { get; }

    /// <summary>
    /// Initialised before the constructor body runs, which already hands it to the platform and the
    /// service.
    /// </summary>
    public TestWallClock Clock { get; } = new(Start);

    public World World { get; }

    public SimulatedNotificationService Service { get; }

    public DeterministicHost Host { get; }

    public LocalNotificationsManager AddManager(OperatingMode mode)
    {
        var go = new GameObject(World, "Notifications");
        LocalNotificationsManager manager = go.AddComponent<LocalNotificationsManager>();
        manager.mode = mode;
        return manager;
    }

    public void Dispose()
    {
        // Must cope with a world whose objects a test has already destroyed to play a restart.
        World.DestroyAll();
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
