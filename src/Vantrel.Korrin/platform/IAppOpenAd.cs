/*
 * Handed over by IAppOpenAdService once loaded; subscribe before calling Show, and expect events
 * from other threads.
 */
namespace Vantrel.Core;

/// <summary>One loaded app-open ad; shown once.</summary>
public interface IAppOpenAd
{
    event Action? Dismissed;

    event Action<AppOpenError>? FailedToPresent;

    event Action? Presented;

    event Action? ImpressionRecorded;

    event Action<AppOpenAdValue>? Paid;

    string AdUnitId { get; }

    void Show();
}
