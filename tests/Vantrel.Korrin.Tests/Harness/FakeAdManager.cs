using Vantrel.Ads;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>An ad manager whose answers the test sets, and which remembers how it was started.</summary>
internal sealed class FakeAdManager : NullAdManager
{
    public bool RewardedReady { get; set; }

    public List<bool> InitCalls { get; } = [];

    public override void Init(bool isProductionMode) => InitCalls.Add(isProductionMode);

    public override bool IsRewardedVideoAvailable() => RewardedReady;

    public override bool IsInitialized() => InitCalls.Count > 0;
}
