using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>Runs the store's in-app review flow. The store service is not wired yet: the flow ends at once.</summary>
public sealed class ReviewClient : Component
{
    /// <summary>The review sequence, one step per completion of the store's operations.</summary>
    public IEnumerator<object?> RequestReview()
    {
        yield break;
    }

    /// <summary>Starts <see cref="RequestReview"/> on this component.</summary>
    public void StartRequestReview() => StartRoutine(RequestReview());
}
