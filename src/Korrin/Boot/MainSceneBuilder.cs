using Vantrel.Ads;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.UI;
using Vantrel.Korrin;
using Vantrel.Notifications;

namespace Korrin.Boot;

/// <summary>Builds the game's scene in code, one small builder per screen.</summary>
public static class MainSceneBuilder
{
    /// <summary>Reminder delays in days.</summary>
    public static readonly float[] NotificationDays = [1f, 3f, 7f];

    public static void BuildMain(World world) => BuildMain(world, new RunOptions());

    public static void BuildMain(World world, RunOptions options)
    {
        string dataFolder = world.Services.Platform.PersistentDataPath;
        AdSettings ads = AdSettings.Load(dataFolder, world.Log)
            .WithOverrides(options.AdFill, options.AdDisplayFail, options.NoAdNetwork);
        using (world.BeginBuild())
        {
            // The game manager starts the ad manager, so the ad services come first.
            AdsBuilder.Install(world, ads);
            SimulatedReviewService.Install(world, ReviewSettings.Load(dataFolder, world.Log).WithOverrides(options.ReviewFails));
            SimulatedAnalyticsBackEnd.Install(world, options.RemoteConfig ?? Path.Join(dataFolder, SimulatedAnalyticsBackEnd.DefaultFileName));
            UISystem.Of(world).InputBlocked = () => InputCapture.Blocks(world);
            SessionStartBuilder.BuildSessionStart(world);
            SoundController.Create(world);
            BuildNotifications(world);
            GameplayBuilder.Build(world);
            ScreensBuilder.Build(world);
        }
    }

    private static void BuildNotifications(World world)
    {
        var go = new GameObject(world, "Notifications");
        // Handed to the device at once: with the queue bit the reminders would only wait in memory.
        go.AddComponent<LocalNotificationsManager>().mode = OperatingMode.NoQueue;
        go.AddComponent<NotificationGateway>().notificationDays = [.. NotificationDays];
    }
}
