/*
 * Builds the crash notice under a given root and returns it with its menu and message fields
 * filled in. The OK button and the cross both end in the notice's OnClose.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The crash notice: a small card near the top with the message, an OK button and the cross.</summary>
internal static class CrashNoticeBuilder
{
    public const int SortingOrder = 7;

    public static CrashNotice Build(Transform root, Menu menu)
    {
        World world = root.GameObject.World;
        CrashNotice notice = UIStyle.PopupCanvas<CrashNotice>("CrashNotice", root, SortingOrder);
        notice.menu = menu;
        UIStyle.Backdrop(notice.Transform);
        Image card = UIStyle.Card(notice.Transform, UITexts.Get(world, UITexts.CrashNoticeTitle, "Sorry!"), new Vector2(900f, 720f));
        // Starts empty and gets no text in Build; whoever shows the notice has to fill it through
        // notice.message. Wrapping keeps longer text within the 800 width.
        Text body = UIStyle.Label("Message", card.Transform, "", 42f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, 20f), new Vector2(800f, 300f));
        body.Wrap = true;
        notice.message = body;
        PopupStandInsBuilder.Primary("Ok", card.Transform, UITexts.Get(world, UITexts.ButtonOk, "OK"), PopupParts.Sounded(notice.OnClose));
        PopupParts.CloseIcon(card.Transform, notice.OnClose);
        return notice;
    }
}
