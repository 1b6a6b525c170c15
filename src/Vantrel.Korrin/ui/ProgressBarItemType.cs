namespace Vantrel.Korrin;

/// <summary>What one progress bar segment shows.</summary>
public enum ProgressBarItemType
{
    Normal = 0,
    Pass = 1,
    Fail = 2,
}
