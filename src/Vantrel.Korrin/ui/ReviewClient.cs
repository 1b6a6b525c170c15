using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>
/// Runs the store's in-app review flow on the game manager's object: ask the store for a review flow,
/// and only when it answers without an error, launch the flow with the ticket it gave. What the player
/// does in the store's dialog is not looked at.
/// </summary>
public sealed class ReviewClient : Component
{
    /// <summary>The store's review service client; none until a review is first asked for.</summary>
    public IReviewService? reviewManager;

    /// <summary>The ticket of the flow being launched, or none.</summary>
    public ReviewInfo? playReviewInfo;

    /// <summary>The review sequence, one step per completion of the store's operations.</summary>
    public IEnumerator<object?> RequestReview()
    {
        reviewManager = World.GetService<IReviewService>();
        if (reviewManager is null)
        {
            // A build without a store has nothing to review with.
            yield break;
        }

        ReviewRequest request = reviewManager.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Error != ReviewErrorCodes.NoError || request.Result is null)
        {
            yield break;
        }

        playReviewInfo = request.Result;
        ReviewLaunch launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        while (!launch.IsDone)
        {
            yield return null;
        }

        playReviewInfo = null;
    }

    /// <summary>Starts <see cref="RequestReview"/> on this component.</summary>
    public void StartRequestReview() => StartRoutine(RequestReview());
}
