using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Korrin;

namespace Vantrel.Analytics;

/// <summary>Start-up of the analytics back end, which analytics and remote configuration both need.</summary>
public static class FirebaseGateway
{
    /// <summary>The platform's unique identifier of the device, read once on first use.</summary>
    private static string? deviceUniqueIdentifier;

    internal static SimulatedAnalyticsBackEnd? BackEnd => GameHost.WorldOrNull?.GetService<SimulatedAnalyticsBackEnd>();

    /// <summary>Called once by the game manager at start-up.</summary>
    public static void InitializeFirebase(bool isProductionMode)
    {
        SimulatedAnalyticsBackEnd? backEnd = BackEnd;
        if (backEnd is null)
        {
            // No back end in this run: it never reports ready, and the fallbacks stay in use.
            return;
        }

        deviceUniqueIdentifier ??= GameHost.World.Services.Platform.DeviceUniqueIdentifier;
        backEnd.DebugLogging = !isProductionMode;
        backEnd.CheckAndFixDependencies(available =>
        {
            GameManager? gm = GameManager.InstanceOrNull;
            if (available)
            {
                backEnd.SetAnalyticsCollectionEnabled(true);
                backEnd.SetUserId(deviceUniqueIdentifier);
                RemoteConfigsManager.InitDefaultConfigs();
                if (gm is not null)
                {
                    gm.FirebaseAppIsReady = true;
                }
            }
            else if (gm is not null)
            {
                gm.FirebaseAppIsReady = false;
            }
        });
    }

    /// <summary>Forgets the identifier read at first use (a new run in the same process).</summary>
    internal static void Reset() => deviceUniqueIdentifier = null;
}
