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
