using System.Globalization;

namespace Vantrel.Ads;

/// <summary>An earned reward, as the ad network reports it. Made once per reward, never changed.</summary>
public sealed class AdPlacement : EventArgs
{
    public readonly string rewardName;
    public readonly int rewardAmount;

    /// <summary>Placement the rewarded video was shown under; may be null.</summary>
    public readonly string? placementName;

    public AdPlacement(string? placementName, string rewardName, int rewardAmount)
    {
        this.placementName = placementName;
        this.rewardName = rewardName;
        this.rewardAmount = rewardAmount;
    }

    public string GetRewardName() => rewardName;

    public int GetRewardAmount() => rewardAmount;

    public string? GetPlacementName() => placementName;

    /// <summary>"placement : reward : amount"; a null name contributes nothing.</summary>
    public override string ToString() =>
        placementName + " : " + rewardName + " : " + rewardAmount.ToString(CultureInfo.InvariantCulture);
}
