namespace Vantrel.Core.Simulated;

/// <summary>What one frame of a full-screen test ad brought.</summary>
[Flags]
public enum TestAdFrame
{
    None = 0,
    RewardEarned = 1,
    CloseRequested = 2,
    Clicked = 4,
}
