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
        CrashNotice notice = UiStyle.PopupCanvas<CrashNotice>("CrashNotice", root, SortingOrder);
        notice.menu = menu;
        UiStyle.Backdrop(notice.Transform);
        Image card = UiStyle.Card(notice.Transform, UiTexts.Get(world, UiTexts.CrashNoticeTitle, "Sorry!"), new Vector2(900f, 720f));
        Text body = UiStyle.Label("Message", card.Transform, "", 42f, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 20f), new Vector2(800f, 300f));
        body.Wrap = true;
        notice.message = body;
        PopupStandInsBuilder.Primary("Ok", card.Transform, UiTexts.Get(world, UiTexts.ButtonOk, "OK"), PopupParts.Sounded(notice.OnClose));
        PopupParts.CloseIcon(card.Transform, notice.OnClose);
        return notice;
    }
}
