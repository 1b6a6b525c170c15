using Vantrel.Core;
using Vantrel.Core.Simulated;

namespace Vantrel.Ads;

/// <summary>Hands out the process's one ad manager, made on first use and kept for good.</summary>
public static class AdManagerFactory
{
    private static AAdManager? adManager;

    /// <summary>
    /// The ad manager: the mediated one over the running world's mediation service, or one that never has
    /// an ad when no mediation service was registered before the first call.
    /// </summary>
    public static AAdManager GetAdManager() => adManager ??= Create();

    /// <summary>Installs the ad manager before anyone asks for it (the composition root, tests).</summary>
    public static void SetAdManager(AAdManager manager) =>
        adManager = manager ?? throw new ArgumentNullException(nameof(manager));

    private static AAdManager Create()
    {
        IMediationService? sdk = GameHost.WorldOrNull?.GetService<IMediationService>();
        return sdk is null ? new NullAdManager() : new MaxAdManager(sdk, new AdSettings());
    }
}
