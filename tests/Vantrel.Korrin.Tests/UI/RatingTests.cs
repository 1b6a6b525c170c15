/*
 * Follows a star rating from the press through the thank-you screen and, for the top star, into
 * the simulated store review. Most tests call OpenAndRate, keep the press time it returns, and use
 * RunTo to stop at exact offsets from it. The popup's timeline and the review flow run side by
 * side: the store dialog may open, fail or be dismissed while the popup still closes on its own
 * schedule. The last test leaves the popup aside and checks how review settings are parsed.
 */
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The five stars, the thank-you timeline and the store review flow with its error paths.</summary>
public sealed class RatingTests : IDisposable
{
    private readonly SelectWorld w;
    private readonly SimulatedReviewService store;

    public RatingTests()
    {
        w = new SelectWorld(levelCount: 2, lastProcessing: 0);
        // The service is installed into the world just built, with default settings; a test that
        // needs a failing request replaces them later through store.Settings.
        store = SimulatedReviewService.Install(w.S.World, new ReviewSettings());
    }

    public void Dispose() => w.Dispose();

    private RatingPopup Popup => w.Menu.ratingPopup!;

    private ReviewClient Client => w.S.Manager.reviewClient!;

    /// <summary>
    /// This is the group of the whole popup. The thanks have a CanvasGroup of their own, so the two
    /// alphas can differ.
    /// </summary>
    private float Alpha => Popup.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// A star counts as lit when the first child of its button is active.
    /// </summary>
    private int LitStars => Popup.ListButton.Count(b => b.Transform.GetChild(0).GameObject.ActiveSelf);

    /// <summary>Opens the popup as the win popup does and presses a star once it has popped in; returns the press time.</summary>
    private float OpenAndRate(int star)
    {
        Popup.OnOpen();
        w.S.RunSeconds(0.8f);
        w.Tap(Popup.ListButton[star]);
        return w.S.Time;
    }

    /// <summary>
    /// Runs only the time still missing, so offsets are counted from the press and do not add up:
    /// going from 0.45 to 0.63 runs 0.18 s. Targets must therefore be given in rising order.
    /// </summary>
    private void RunTo(float pressedAt, float seconds) => w.S.RunSeconds(pressedAt + seconds - w.S.Time);

    /// <summary>
    /// Stars are indexed from 0, so pressing index 3 lights four. The request is not made at the
    /// press: the count is still 0 then and reaches 1 by 0.55 s, for index 4 only.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 1)]
    [InlineData(3, 4, 0)]
    [InlineData(0, 1, 0)]
    public void AStarLightsItselfAndThoseBeforeItAndOnlyTheTopOneAsksForTheReview(int star, int lit, int requests)
    {
        Assert.False(SectionSettings.HasRate);
        float pressed = OpenAndRate(star);
        Assert.True(SectionSettings.HasRate);
        Assert.Equal(lit, LitStars);
        Assert.Equal(0, store.RequestCount);
        RunTo(pressed, 0.55f);
        Assert.Equal(requests, store.RequestCount);
    }

    [Fact]
    public void OpeningSetsTheRateKeyAndClearsTheStarsOfAnEarlierOpening()
    {
        Popup.OnOpen();
        // Rating directly lights stars that the second opening has to clear; it must also bring
        // back the stars' content in place of the thanks.
        Popup.OnRating(2);
        Popup.OnClose();
        Popup.OnOpen();
        Assert.True(SectionSettings.HasRate);
        Assert.Equal(0, LitStars);
        Assert.True(Popup.ContentGO!.ActiveSelf);
        Assert.False(Popup.ContentGoThankyou!.ActiveSelf);
        Assert.Equal(RatingPopup.SortingOrder, Popup.GetComponent<Canvas>()!.SortingOrder);
    }

    /// <summary>
    /// The samples fall on either side of each step: stars still full at 0.45 s, fading at 0.63,
    /// swapped for the thanks at 0.8, thanks nearly in at 1.4 and full at 1.55, popup still full at
    /// 2.45, fading at 2.62 and closed by 2.8. Changing a duration in the popup moves these
    /// windows.
    /// </summary>
    [Fact]
    public void AfterAPressTheStarsFadeOutTheThanksComeInAndThePopupClosesAt2Point75Seconds()
    {
        float pressed = OpenAndRate(2);
        GameObject thanks = Popup.ContentGoThankyou!;

        RunTo(pressed, 0.45f);
        Assert.Equal((1f, true, false), (Alpha, Popup.ContentGO!.ActiveSelf, thanks.ActiveSelf));
        RunTo(pressed, 0.63f);
        Assert.InRange(Alpha, 0.05f, 0.95f);
        RunTo(pressed, 0.8f);
        Assert.Equal((false, true), (Popup.ContentGO.ActiveSelf, thanks.ActiveSelf));
        RunTo(pressed, 1.4f);
        Assert.InRange(thanks.GetComponent<CanvasGroup>()!.Alpha, 0.5f, 0.99f);
        RunTo(pressed, 1.55f);
        Assert.Equal(1f, thanks.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, Alpha);
        RunTo(pressed, 2.45f);
        Assert.Equal((true, 1f), (Popup.IsOpening(), Alpha));
        RunTo(pressed, 2.62f);
        Assert.True(Popup.IsOpening());
        Assert.InRange(Alpha, 0.05f, 0.95f);
        RunTo(pressed, 2.8f);
        Assert.False(Popup.IsOpening());
        // Index 2 is not the top star, so the whole timeline passes without a store request.
        Assert.Equal(0, store.RequestCount);
    }

    [Fact]
    public void ATopRatingOpensTheStoresDialogWithTheTicketAndTheFlowEndsWhenThePlayerSubmits()
    {
        float pressed = OpenAndRate(4);
        w.S.RunUntil(() => store.Dialog is not null, "the review dialog", 2f);
        // The window is 1.05 to 1.2 s after the press: half a second before the request goes out,
        // then the time the service takes to bring up the dialog.
        Assert.InRange(w.S.Time - pressed, 0.5f + 0.55f, 0.5f + 0.7f);
        Assert.NotNull(Client.playReviewInfo);
        Assert.Equal(1, store.LaunchCount);

        // The dialog owns the pointer: the game's buttons under it do not react.
        Screen screen = w.S.World.Services.Screen;
        // Submitting with no star picked must leave the dialog open. Star index 3 then gives a
        // rating of 4, and the second submit closes it.
        w.Tap(ReviewDialogView.SubmitRect(screen).Center);
        Assert.NotNull(store.Dialog);
        w.Tap(ReviewDialogView.StarRect(screen, 3).Center);
        Assert.Equal(4, store.Dialog!.Stars);
        w.Tap(ReviewDialogView.SubmitRect(screen).Center);
        Assert.Null(store.Dialog);
        // The dialog goes with the tap, but a frame runs before checking that the client has let
        // go of its ticket.
        w.S.Host.Frame();
        Assert.Equal(4, store.LastRating);
        Assert.Null(Client.playReviewInfo);

        // The thanks carried on underneath and the popup still closes on time.
        RunTo(pressed, 2.8f);
        Assert.False(Popup.IsOpening());
    }

    [Theory]
    [InlineData(true, true, ReviewErrorCodes.ServiceUnavailable)]
    [InlineData(false, false, ReviewErrorCodes.NetworkError)]
    public void AFailedRequestEndsTheFlowSilentlyAndTheThanksShowAnyway(bool failRequest, bool online, int code)
    {
        store.Settings = new ReviewSettings { FailRequest = failRequest };
        w.S.World.Services.Platform.InternetReachable = online;
        // A direct request exposes the error code, which the popup never shows. It also counts, so
        // the popup's own request brings the total to 2, while no launch follows either failure.
        ReviewRequest request = store.RequestReviewFlow();
        w.S.RunSeconds(0.7f);
        Assert.Equal((true, code, null), (request.IsDone, request.Error, request.Result));

        float pressed = OpenAndRate(4);
        RunTo(pressed, 2f);
        Assert.Equal((2, 0), (store.RequestCount, store.LaunchCount));
        Assert.Null(store.Dialog);
        Assert.Null(Client.playReviewInfo);
        Assert.True(Popup.ContentGoThankyou!.ActiveSelf);
        RunTo(pressed, 2.8f);
        Assert.False(Popup.IsOpening());
    }

    [Fact]
    public void QuickSecondPressesMakeOneRatingAndOneStoreRequest()
    {
        float pressed = OpenAndRate(4);
        w.S.RunSeconds(0.1f);
        w.Tap(Popup.ListButton[4]);
        w.Tap(Popup.ListButton[1]);
        // All five stay lit although index 1 was pressed last; had that press been taken, only two
        // would be.
        Assert.Equal(5, LitStars);
        RunTo(pressed, 1.5f);
        Assert.Equal(1, store.RequestCount);
    }

    /// <summary>
    /// The three moments fall in the fade of the stars, just after the swap and while the thanks
    /// fade in. Running on to 3.5 s passes the normal closing time, so any timeline step left over
    /// from the closed popup would have had its chance to run.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.8f)]
    [InlineData(1.0f)]
    public void EscDuringTheThanksClosesThePopupWithoutACrash(float after)
    {
        float pressed = OpenAndRate(2);
        RunTo(pressed, after);
        w.S.Host.PressKey(Key.Escape);
        RunTo(pressed, 3.5f);
        Assert.False(Popup.IsOpening());
        Assert.Equal(0, store.RequestCount);
    }

    [Fact]
    public void EscWhileTheDialogShowsClosesOnlyTheDialog()
    {
        float pressed = OpenAndRate(4);
        w.S.RunUntil(() => store.Dialog is not null, "the review dialog", 2f);
        w.S.Host.PressKey(Key.Escape);
        w.S.Host.Frame();
        Assert.Null(store.Dialog);
        Assert.True(Popup.IsOpening()); // the rating popup underneath keeps its own timeline
        RunTo(pressed, 2.8f);
        Assert.False(Popup.IsOpening());
    }

    [Fact]
    public void EscLeavesTheDialogWithoutARatingAndATicketServesOneLaunch()
    {
        Client.StartRequestReview();
        w.S.RunUntil(() => store.Dialog is not null, "the review dialog", 2f);
        // The ticket is kept before Esc because the client clears its own reference when the flow
        // ends.
        ReviewInfo ticket = Client.playReviewInfo!;
        w.S.Host.PressKey(Key.Escape);
        w.S.Host.Frame();
        Assert.Equal((0, (ReviewInfo?)null), (store.LastRating, Client.playReviewInfo));

        // Launching again with the used ticket must complete within a frame and show no dialog.
        ReviewLaunch again = store.LaunchReviewFlow(ticket);
        w.S.Host.Frame();
        Assert.True(again.IsDone);
        Assert.Null(store.Dialog);
    }

    [Fact]
    public void ReviewSettingsReadTheirFileAndKeepDefaultsForBadValues()
    {
        var log = new EngineLog(null);
        // Bad values are dropped one by one: errorCode 0 is reported and keeps its default, the
        // unknown key is only reported, and the other two settings still apply. The position is
        // one-based and points at the value, column 36.
        ReviewSettings s = ReviewSettings.Parse("""{"failRequest": true, "errorCode": 0, "requestDelaySeconds": 1.5, "colour": 1}""", "review.json", log);
        Assert.Equal(new ReviewSettings { FailRequest = true, RequestDelaySeconds = 1.5 }, s);
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("review.json:1:36: error: errorCode", StringComparison.Ordinal));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("unknown review setting 'colour'", StringComparison.Ordinal));
        // A file that is not valid JSON gives up everything: even the readable failRequest before
        // the trailing comma is lost, and the error points at the closing brace in column 22.
        Assert.Equal(new ReviewSettings(), ReviewSettings.Parse("{", "review.json", log));
        Assert.Equal(new ReviewSettings(), ReviewSettings.Parse("""{"failRequest": true,}""", "review.json", log));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("review.json:1:22: error:", StringComparison.Ordinal));
        // In a raw string literal the escape reaches the parser as written. It is half of a
        // surrogate pair and so no valid text, which also discards the whole file; column 31 is
        // the opening quote of that value.
        Assert.Equal(new ReviewSettings(), ReviewSettings.Parse("""{"failRequest": true, "note": "\ud800"}""", "review.json", log));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains("review.json:1:31: error: the string is not valid text", StringComparison.Ordinal));
        Assert.True(new ReviewSettings().WithOverrides(failRequest: true).FailRequest);
        log.Dispose();
    }
}
