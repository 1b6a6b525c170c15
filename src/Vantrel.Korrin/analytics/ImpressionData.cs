namespace Vantrel.Analytics;

/// <summary>The two reported ad formats; the value names also appear in the stored keys.</summary>
public enum AdFormat
{
    interstitial = 0,
    video_rewarded = 1,
}

/// <summary>One paid impression of a mediated ad, as the ad manager fills it in.</summary>
public sealed class ImpressionData
{
    /// <summary>Country code of the mediation service's configuration.</summary>
    public string CountryCode { get; set; } = "";

    /// <summary>Ad network that served the impression.</summary>
    public string NetworkName { get; set; } = "";

    public string AdUnitIdentifier { get; set; } = "";

    /// <summary>Placement the service reported; may be null.</summary>
    public string? Placement { get; set; }

    /// <summary>Revenue of the impression in US dollars.</summary>
    public double Revenue { get; set; }

    /// <summary>"interstitial" or "video_reward" (not the enumeration name "video_rewarded").</summary>
    public string AdFormat { get; set; } = "";
}
