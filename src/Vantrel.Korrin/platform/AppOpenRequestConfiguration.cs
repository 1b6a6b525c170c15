namespace Vantrel.Core;

/// <summary>Request settings handed to the app-open service once, before it starts.</summary>
public sealed record AppOpenRequestConfiguration(
    bool? TagForChildDirectedTreatment,
    bool SameAppKeyEnabled,
    IReadOnlyList<string> TestDeviceIds);
