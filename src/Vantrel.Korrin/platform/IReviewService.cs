namespace Vantrel.Core;

/// <summary>
/// The store's in-app review service: a request for a review flow that ends with an error code (zero
/// for none) and a ticket, and a launch of the flow with that ticket. Both complete later, on the main
/// thread; callers wait for <see cref="ReviewOperation.IsDone"/> frame by frame.
/// </summary>
public interface IReviewService
{
    ReviewRequest RequestReviewFlow();

    ReviewLaunch LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The error codes of a review request.</summary>
public static class ReviewErrorCodes
{
    public const int NoError = 0;

    /// <summary>The store cannot run a review here (the simulated failure's default).</summary>
    public const int ServiceUnavailable = -1;

    /// <summary>The store could not be reached.</summary>
    public const int NetworkError = -2;
}

/// <summary>The ticket a successful request hands out; a launch needs it.</summary>
public sealed record ReviewInfo(string Ticket);

/// <summary>An operation of the review service that completes on a later frame.</summary>
public abstract class ReviewOperation
{
    public bool IsDone { get; private set; }

    internal void Complete() => IsDone = true;
}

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

/// <summary>A launched review flow; done when the player has left it. What they did is not told.</summary>
public sealed class ReviewLaunch : ReviewOperation;
