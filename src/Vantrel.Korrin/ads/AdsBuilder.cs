using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;

namespace Vantrel.Ads;

/// <summary>Puts the ad services into a world and makes the factory hand out the mediated ad manager.</summary>
public static class AdsBuilder
{
    public const string LauncherName = "AOALauncher";

    /// <summary>
    /// Registers the simulated mediation and app-open services (and the input capture) in
    /// <paramref name="world"/>, installs the mediated ad manager in the factory, hands the app-open
    /// manager its unit ids, and adds the app-open launcher with <paramref name="aoaMode"/>. Call it
    /// before the game manager is created: the game manager starts the ad manager. Returns what it made.
    /// </summary>
    public static AdServices Install(World world, AdSettings settings, AOAMode aoaMode = AOAMode.Both, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        random ??= new Random();
        var mediation = new SimulatedMediationService(world, settings, random);
        world.SetService<IMediationService>(mediation);
        var appOpen = new SimulatedAppOpenService(world, settings, random);
        world.SetService<IAppOpenAdService>(appOpen);

        var manager = new MaxAdManager(mediation, settings);
        world.SetService<AAdManager>(manager);
        GoogleMobileAdsManager appOpenManager = GoogleMobileAdsManager.For(world);
        appOpenManager.appOpenUnitIds = settings.AppOpenUnitIds;
        appOpenManager.testDeviceId = settings.TestDeviceId;

        var launcherObject = new GameObject(world, LauncherName);
        AOALauncher launcher = launcherObject.AddComponent<AOALauncher>();
        launcher.aOAMode = aoaMode;
        return new AdServices(mediation, appOpen, manager, launcher, InputCapture.For(world));
    }
}

/// <summary>The pieces <see cref="AdsBuilder.Install"/> made.</summary>
public sealed record AdServices(
    SimulatedMediationService Mediation,
    SimulatedAppOpenService AppOpen,
    MaxAdManager Manager,
    AOALauncher Launcher,
    InputCapture Capture);
