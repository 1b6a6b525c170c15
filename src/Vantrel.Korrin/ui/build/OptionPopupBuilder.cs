/*
 * Builds the bottom-anchored row that holds the option tiles, and the recipe for one tile. Build
 * makes the row, gives its popup component two templates, plain and rewarded, and leaves the row
 * inactive. No tile exists after Build; Tile runs when a template makes one under the parent it is
 * given. Tile stacks the layers, stops them from catching the pointer, and then hands the parts
 * that change to ItemChooseButton.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The option row: big square tiles with the item picture, side by side above the banner.</summary>
internal static class OptionPopupBuilder
{
    public const float TileSize = 300f;
    public const float MarkSize = 96f;

    public static ChooseStagePopup Build(Transform root)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("OptionRow", root, 2);
        RectTransform row = UIFactory.CreateRect("ChooseStagePopup", canvas.Transform);
        row.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width at its bottom edge, so the zero width in SizeDelta
        // means full width, while the height is the tile's 300.
        row.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        row.SizeDelta = new Vector2(0f, TileSize);
        row.AnchoredPosition = new Vector2(0f, Vantrel.Core.Utils.CHOOSE_STAGE_OPTION_POS_Y);
        row.GameObject.AddComponent(new HorizontalLayoutGroup { Spacing = 40f, ChildAlignment = TextAnchor.MiddleCenter });
        ChooseStagePopup popup = row.GameObject.AddComponent<ChooseStagePopup>();
        // The lambdas are static and capture nothing, so a tile depends on just the parent passed
        // in and the rewarded flag.
        popup.itemButton = new ObjectTemplate<ItemChooseButton>(static p => Tile(p, rewarded: false));
        popup.itemRewardedButton = new ObjectTemplate<ItemChooseButton>(static p => Tile(p, rewarded: true));
        row.GameObject.SetActive(false);
        return popup;
    }

    private static ItemChooseButton Tile(Transform parent, bool rewarded)
    {
        RectTransform tile = UIFactory.CreateRect(rewarded ? "RewardedOption" : "Option", parent);
        tile.SizeDelta = new Vector2(TileSize, TileSize);

        // The tile's hit area; what shows is drawn by its children.
        tile.GameObject.AddComponent(new Image { Color = Color.Clear });
        Transform t = tile.Transform;
        var size = new Vector2(TileSize, TileSize);
        // Children draw in the order they are made, so the highlight comes first and lies behind
        // the face. The drawn one is 320 wide against the tile's 300, which leaves a 10-unit rim
        // on each side.
        GameObject highlight = UIStyle.Picture("Highlight", t, "tile_highlight", UIStyle.Center, Vector2.Zero)?.GameObject
            ?? UIStyle.Panel("Highlight", t, UIStyle.Gold, UIStyle.Center, Vector2.Zero, size + new Vector2(20f, 20f), UIStyle.PanelRadius + 8f).GameObject;
        Image? faceArt = UIStyle.Picture("Face", t, rewarded ? "tile_option_rewarded" : "tile_option", UIStyle.Center, Vector2.Zero);
        bool art = faceArt is not null;
        Image face = faceArt ?? UIStyle.Panel("Face", t, rewarded ? UIStyle.Gold : UIStyle.Paper, UIStyle.Center, Vector2.Zero, size);
        tile.GameObject.AddComponent(new HoverTint()).TargetGraphic = face;

        Image picture = UIFactory.CreateImage("Picture", t, null);
        picture.RectTransform.Place(UIStyle.Center, UIStyle.Center, new Vector2(0f, art ? 6f : 0f), new Vector2(256f, 256f));
        GameObject mask = UIStyle.Picture("MaskBlur", t, "tile_veil", UIStyle.Center, Vector2.Zero)?.GameObject
            ?? UIStyle.Panel("MaskBlur", t, UIStyle.Veil, UIStyle.Center, Vector2.Zero, size).GameObject;
        // The test itself creates the badge: when the art exists, Picture has already added it and
        // the block is skipped. The block draws a labelled tag instead, centred 4 below the tile's
        // top edge, so 24 of its 56 units stand out above.
        if (rewarded && UIStyle.Picture("VideoTag", t, "badge_rewarded", UIStyle.Center, new Vector2(108f, 92f)) is null)
        {
            Image tag = UIStyle.Panel("VideoTag", t, UIStyle.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(170f, 56f), 28f);
            UIStyle.Label("Label", tag.Transform, UITexts.Get(parent.GameObject.World, UITexts.OptionVideo, "VIDEO"), 34f, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(160f, 50f));
        }

        // Marks on the tile's top-right corner: a green circle with a tick, a red square with a cross.
        var markAt = new Vector2(74f, 86f);
        GameObject success = UIStyle.Picture("SuccessCollect", t, "mark_pass", UIStyle.Center, markAt)?.GameObject
            ?? UIStyle.PassMark("SuccessCollect", t, UIStyle.Center, markAt, MarkSize);
        GameObject fail = UIStyle.Picture("FailCollect", t, "mark_fail", UIStyle.Center, markAt)?.GameObject
            ?? UIStyle.FailMark("FailCollect", t, UIStyle.Center, markAt, MarkSize);
        // Must follow the last child, because a graphic added later would keep its own pointer
        // setting.
        SetNotHit(t);
        return tile.GameObject.AddComponent(new ItemChooseButton
        {
            currentImage = picture,
            maskBlur = mask,
            SuccessCollect = success,
            FailCollect = fail,
            highLightObject = highlight,
        });
    }

    /// <summary>Only the tile itself catches the pointer, so a press anywhere on it is the tile's.</summary>
    private static void SetNotHit(Transform t)
    {
        // The walk starts at the children, so the clear image on the tile itself stays a target.
        // It goes down through children without a graphic too, and so reaches nested ones such as
        // the tag's label.
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (child.GetComponent<Graphic>() is { } g)
            {
                g.RaycastTarget = false;
            }

            SetNotHit(child.Transform);
        }
    }
}
