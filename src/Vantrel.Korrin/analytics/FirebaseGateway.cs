namespace Vantrel.Analytics;

/// <summary>
/// Start-up of the analytics back end. The back end itself is not built yet, so it never reports
/// ready and the game manager keeps using its fallback values.
/// </summary>
public static class FirebaseGateway
{
    /// <summary>Called once by the game manager at start-up.</summary>
    public static void InitializeFirebase(bool isProductionMode)
    {
        _ = isProductionMode;
    }
}
