namespace Vantrel.Core;

/// <summary>A reward as the ad network reports it.</summary>
public readonly record struct MediationReward(string Label, int Amount);
