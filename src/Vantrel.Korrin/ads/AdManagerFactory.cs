namespace Vantrel.Ads;

/// <summary>Hands out the process's one ad manager, made on first use and kept for good.</summary>
public static class AdManagerFactory
{
    private static AAdManager? adManager;

    public static AAdManager GetAdManager() => adManager ??= new NullAdManager();

    /// <summary>Installs the ad manager before anyone asks for it (the composition root, tests).</summary>
    public static void SetAdManager(AAdManager manager) =>
        adManager = manager ?? throw new ArgumentNullException(nameof(manager));
}
