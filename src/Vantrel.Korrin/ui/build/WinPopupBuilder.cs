/*
 * Builds the win popup's whole object tree in code and hands back the WinPopup component that
 * drives it. Build creates that component first; the helpers then hang objects below its transform
 * and store them in its fields, which is how the popup reaches them later. Pictures are optional:
 * where UIStyle.Picture yields null, the caller either leaves the picture out or builds a plain
 * shape. Both canvas groups start at alpha 0, and the fireworks, buttons and messages start
 * inactive, so a freshly built popup shows none of them until other code turns them on.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The win popup: the card with the green ribbon over turning rays, fireworks around it, and the panel
/// with the next-level button, or the restart button with the coming-soon or thank-you text.
/// </summary>
internal static class WinPopupBuilder
{
    /// <summary>
    /// English wording. The first five go to UITexts.Get beside their key; the three payoff lines
    /// are reached through PayoffFallback, and SavedHerText is also the caption's first text.
    /// </summary>
    public const string Title = "Level complete!";
    public const string NextText = "Next level";
    public const string RestartText = "Play again";
    public const string ComingSoonText = "More levels are coming soon!";
    public const string ThankYouText = "Thank you for playing!";
    public const string SavedHerText = "Mirel is safe, and so is the letter!";
    public const string SavedHimText = "He is safe, thanks to you!";
    public const string DeliveredText = "The letter is home at last!";

    /// <summary>
    /// Sizes the animated panel, the card and the buttons' panel alike, so offsets measured from
    /// the centre mean the same place in all three.
    /// </summary>
    private static readonly Vector2 CardSize = new(860f, 1000f);
    private static readonly Vector2 ButtonSize = new(520f, 176f);

    public static WinPopup Build(Transform root)
    {
        WinPopup popup = UIStyle.PopupCanvas<WinPopup>("WinPopup", root, 3);
        Transform t = popup.Transform;
        UIStyle.Backdrop(t);

        RectTransform current = UIStyle.Rect("Panel", t, UIStyle.Center, Vector2.Zero, CardSize);
        // This group fades the card and everything below it, the buttons' panel included; it
        // starts fully transparent.
        popup.canvasGroupCurrent = current.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        if (UIStyle.Picture("Rays", current.Transform, "rays", UIStyle.Center, new Vector2(0f, CardSize.Y * 0.5f)) is { } rays)
        {
            // Decoration must not take pointer hits, or it could swallow clicks meant for the
            // buttons. The same holds for the other pictures here.
            rays.RaycastTarget = false;
            rays.GameObject.AddComponent<Spin>();
        }

        Image card = UIStyle.Card(current.Transform, UITexts.Get(root.GameObject.World, UITexts.WinTitle, Title), CardSize, "ribbon_win");
        // The same centre as the payoff group in Payoff, so the mark and the rescued character
        // occupy one spot on the card.
        var markAt = new Vector2(0f, 170f);
        if (UIStyle.Picture("Mark", card.Transform, "mark_pass", UIStyle.Center, markAt) is { } mark)
        {
            mark.RaycastTarget = false;
            mark.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1f);
            popup.passMark = mark.GameObject;
        }
        else
        {
            // Without the art a drawn mark is used, so passMark is set on both paths.
            popup.passMark = UIStyle.PassMark("Mark", card.Transform, UIStyle.Center, markAt, 250f);
        }

        Payoff(popup, card.Transform);

        // Parented to the popup itself and not to the card's panel, so the panel's canvas group
        // does not fade the bursts.
        popup.fireWork = Fireworks(t);
        Buttons(popup, card.Transform);
        return popup;
    }

    /// <summary>Three bursts above and below the card, clear of the title, tinted apart; they pop in one after another.</summary>
    private static GameObject Fireworks(Transform parent)
    {
        RectTransform holder = UIStyle.Rect("FireWork", parent, UIStyle.Center, Vector2.Zero, new Vector2(1080f, 1920f));
        Burst(holder.Transform, new Vector2(-290f, 780f), 0.7f, Color.White);
        Burst(holder.Transform, new Vector2(310f, 740f), 0.55f, new Color(1f, 0.9f, 0.75f));
        Burst(holder.Transform, new Vector2(-300f, -660f), 0.6f, new Color(0.85f, 0.95f, 1f));
        holder.GameObject.AddComponent<FireworkBurst>();
        // Starts switched off; the popup keeps the holder in fireWork so that it can be activated
        // later.
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    private static void Burst(Transform parent, Vector2 at, float scale, Color tint)
    {
        // The slot carries the position while scale and tint sit on the picture inside it, so the
        // slot can be scaled without losing the burst's own size.
        RectTransform slot = UIStyle.Rect("Burst", parent, UIStyle.Center, at, new Vector2(400f, 400f));
        // Missing art gives a plain panel, so burst is non-null and the lines below need no check.
        Image burst = UIStyle.Picture("Picture", slot.Transform, "firework", UIStyle.Center, Vector2.Zero)
            ?? UIStyle.Panel("Picture", slot.Transform, UIStyle.Gold, UIStyle.Center, Vector2.Zero, new Vector2(160f, 160f), 80f);
        burst.RaycastTarget = false;
        burst.Color = tint;
        burst.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static void Buttons(WinPopup popup, Transform card)
    {
        RectTransform panel = UIStyle.Rect("Buttons", card, UIStyle.Center, Vector2.Zero, CardSize);
        // A second group, nested below the card's: the buttons become visible only when both
        // alphas have been raised.
        popup.canvasGroupParentContinue = panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Transform p = panel.Transform;
        World world = card.GameObject.World;
        popup.txtComingSoon = Message("ComingSoon", p, "coming_soon", UITexts.Get(world, UITexts.WinComingSoon, ComingSoonText));
        popup.txtThankyou = Message("ThankYou", p, "thankyou", UITexts.Get(world, UITexts.WinThankYou, ThankYouText));

        // Both buttons take this one position, so at most one of them should be active at a time.
        var buttonAt = new Vector2(0f, -370f);
        // The two buttons mirror each other: here the offset is -40 with the icon at 175 on the
        // right, on the restart button it is 40 with the icon at -175 on the left.
        Button next = UIStyle.ArtButton("Next", p, "button_primary", UITexts.Get(world, UITexts.WinNext, NextText), UIStyle.Primary, UIStyle.Center, buttonAt, ButtonSize, PopupParts.Sounded(popup.OnNextLevelButtonClick), new Vector2(-40f, 12f));
        Icon(next.Transform, "icon_next", new Vector2(175f, 12f));
        popup.btnNextGO = next.GameObject;
        Button restart = UIStyle.ArtButton("Restart", p, "button_secondary", UITexts.Get(world, UITexts.WinRestart, RestartText), UIStyle.Secondary, UIStyle.Center, buttonAt, ButtonSize, PopupParts.Sounded(popup.OnRestartGameButtonClick), new Vector2(40f, 12f));
        Icon(restart.Transform, "icon_restart", new Vector2(-175f, 12f));
        popup.btnRestartGO = restart.GameObject;

        // Children and panel are switched off separately, so showing a button takes three steps:
        // activate the panel, activate that button, and raise the panel's alpha.
        next.GameObject.SetActive(false);
        restart.GameObject.SetActive(false);
        popup.txtComingSoon.SetActive(false);
        popup.txtThankyou.SetActive(false);
        panel.GameObject.SetActive(false);
    }

    /// <summary>The English line for a payoff key (a level's own key stands for itself until translated).</summary>
    public static string PayoffFallback(string key) => key switch
    {
        UITexts.WinSavedHer => SavedHerText,
        UITexts.WinSavedHim => SavedHimText,
        UITexts.WinDelivered => DeliveredText,
        _ => key,
    };

    /// <summary>The rescued character standing on a soft ground patch, with the line on what was saved under them.</summary>
    private static void Payoff(WinPopup popup, Transform card)
    {
        RectTransform group = UIStyle.Rect("Payoff", card, UIStyle.Center, new Vector2(0f, 170f), new Vector2(440f, 440f));
        // Unlike the buttons, the payoff objects are left active here; which of them stay visible
        // is the popup's decision.
        popup.payoffGroup = group.GameObject;
        UIStyle.Panel("Ground", group.Transform, UIStyle.Meadow.WithAlpha(0.35f), UIStyle.Center, new Vector2(0f, -185f), new Vector2(360f, 56f), 28f).RaycastTarget = false;
        RectTransform slot = UIStyle.Rect("Pose", group.Transform, UIStyle.Center, new Vector2(0f, 15f), new Vector2(440f, 400f));
        popup.payoffPose = slot.GameObject.AddComponent<SkeletonGraphic>();
        if (UIStyle.Picture("Letter", group.Transform, "story1/letter", UIStyle.Center, new Vector2(170f, -120f)) is { } letter)
        {
            // What she carries, safe beside her.
            letter.RaycastTarget = false;
            letter.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            letter.Transform.LocalEulerAngles = new Vector3(0f, 0f, -12f);
            // Set only when the letter art was found, so users of payoffLetter must accept null.
            popup.payoffLetter = letter.GameObject;
        }
        // The caption hangs from the card and not from the payoff group, so hiding the group
        // leaves it in place; it has to be switched on its own.
        popup.payoffCaption = UIStyle.Label("Saved", card, SavedHerText, UIStyle.BodyFont * 0.9f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, -95f), new Vector2(760f, 110f));
    }

    /// <summary>One line of text between the payoff and the button, with a small picture beside it; the whole group pops in.</summary>
    private static GameObject Message(string name, Transform parent, string art, string text)
    {
        // At y -210 and 100 high the line covers -160 to -260, which fits between the caption's
        // lower edge at -150 and the button's upper edge at -282.
        RectTransform group = UIStyle.Rect(name, parent, UIStyle.Center, new Vector2(0f, -210f), new Vector2(760f, 100f));
        if (UIStyle.Picture("Picture", group.Transform, art, UIStyle.Center, new Vector2(-330f, 0f)) is { } picture)
        {
            picture.RaycastTarget = false;
            picture.Transform.LocalScale = new Vector3(0.22f, 0.22f, 1f);
        }

        UIStyle.Label("Text", group.Transform, text, UIStyle.BodyFont * 0.8f, UIStyle.Ink, UIStyle.Center, Vector2.Zero, new Vector2(600f, 100f));
        return group.GameObject;
    }

    private static void Icon(Transform button, string art, Vector2 at)
    {
        // With no art the button simply keeps its label.
        if (UIStyle.Picture("Icon", button, art, UIStyle.Center, at) is { } icon)
        {
            icon.RaycastTarget = false;
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        }
    }
}
