namespace Vantrel.Core;

/// <summary>An operation of the review service that completes on a later frame.</summary>
public abstract class ReviewOperation
{
    public bool IsDone { get; private set; }

    internal void Complete() => IsDone = true;
}
