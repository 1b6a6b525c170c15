namespace Vantrel.Core;

/// <summary>The error codes of a review request.</summary>
public static class ReviewErrorCodes
{
    public const int NoError = 0;

    /// <summary>The store cannot run a review here (the simulated failure's default).</summary>
    public const int ServiceUnavailable = -1;

    /// <summary>The store could not be reached.</summary>
    public const int NetworkError = -2;
}
