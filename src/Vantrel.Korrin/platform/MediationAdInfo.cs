namespace Vantrel.Core;

/// <summary>What the mediation service tells about a loaded or shown ad.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue);
