using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Korrin;

namespace Vantrel.Analytics;

/// <summary>Start-up of the analytics back end, which analytics and remote configuration both need.</summary>
public static class FirebaseGateway
{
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

        // The platform's unique identifier of the device is read once per world, on first use.
        Identity identity = GameHost.Service<Identity>();
        identity.DeviceUniqueIdentifier ??= GameHost.World.Services.Platform.DeviceUniqueIdentifier;
        string? deviceUniqueIdentifier = identity.DeviceUniqueIdentifier;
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

    private sealed class Identity
    {
        public string? DeviceUniqueIdentifier;
    }
}
