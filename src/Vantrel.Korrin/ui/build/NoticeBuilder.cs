/*
 * Builds the text notice on a canvas at order 8, active from the start unlike the popups, with an
 * empty label that shows nothing until its text is set.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The flying text notice.</summary>
internal static class NoticeBuilder
{
    public static UIInfoNotice BuildInfoNotice(Transform root)
    {
        UIInfoNotice notice = UIStyle.PopupCanvas<UIInfoNotice>("InfoNotice", root, 8, startActive: true);
        Text text = UIStyle.Label("Notice", notice.Transform, "", 60f, Color.Black, UIStyle.Center, Vector2.Zero, new Vector2(1000f, 130f));
        text.OutlineColor = Color.White;
        text.OutlineWidth = 4f;
        return notice;
    }
}
