namespace Vantrel.Ads;

/// <summary>
/// One listener's handlers for the four answers about a rewarded video, made once and subscribed and
/// removed together: subscribing with method groups would make new handlers at every show and hide.
/// </summary>
internal sealed class RewardedAdHandlers(EventHandler continued, EventHandler ready, EventHandler showFailed, EventHandler dismissed)
{
    public void Subscribe(AAdManager ads)
    {
        ads.RewardedAdsContinue += continued;
        ads.RewardedAdReady += ready;
        ads.RewardedAdShowFailed += showFailed;
        ads.RewardedAdDismissed += dismissed;
    }

    public void Unsubscribe(AAdManager ads)
    {
        ads.RewardedAdsContinue -= continued;
        ads.RewardedAdReady -= ready;
        ads.RewardedAdShowFailed -= showFailed;
        ads.RewardedAdDismissed -= dismissed;
    }
}
