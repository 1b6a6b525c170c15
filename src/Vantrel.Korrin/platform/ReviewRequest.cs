namespace Vantrel.Core;

/// <summary>A request for a review flow: its error code, and the ticket when there was no error.</summary>
public sealed class ReviewRequest : ReviewOperation
{
    public int Error { get; private set; }

    public ReviewInfo? Result { get; private set; }

    internal void Complete(int error, ReviewInfo? result)
    {
        Error = error;
        Result = result;
        Complete();
    }
}
