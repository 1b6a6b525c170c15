using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Korrin;

namespace Vantrel.Ads;

/// <summary>Hands out the running world's one ad manager, made on first use and kept as long as the world.</summary>
public static class AdManagerFactory
{
    /// <summary>
    /// The ad manager: the mediated one over the running world's mediation service, or one that never has
    /// an ad when no mediation service was registered before the first call.
    /// </summary>
    public static AAdManager GetAdManager()
    {
        Engine.World world = GameHost.World;
        AAdManager? manager = world.GetService<AAdManager>();
        if (manager is null)
        {
            manager = Create(world);
            world.SetService(manager);
        }

        return manager;
    }

    /// <summary>Installs the running world's ad manager before anyone asks for it (the composition root, tests).</summary>
    public static void SetAdManager(AAdManager manager) =>
        GameHost.World.SetService(manager ?? throw new ArgumentNullException(nameof(manager)));

    private static AAdManager Create(Engine.World world)
    {
        IMediationService? sdk = world.GetService<IMediationService>();
        return sdk is null ? new NullAdManager() : new MaxAdManager(sdk, new AdSettings());
    }
}
