/*
 * Builds the level list popup: a card holding a vertical grid in a scroll view, plus the buttons
 * to the episode view and to close. Build creates the fixed parts and stores the references the
 * UILevelsPopup needs, among them a template wrapping Cell, from which level cells can be made
 * under a given parent. Each cell carries three overlapping looks, all inactive at first, and the
 * item component holds them so it can show the right one.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The level list: a card with a scrolling four-column grid of level cells and a button to the episode view.</summary>
internal static class LevelsPopupBuilder
{
    /// <summary>
    /// Four cells and three gaps take 4 × 200 + 3 × 20 = 860, which fits the grid's width of 900. A
    /// fifth column would need 1080, so change this together with CellSize.
    /// </summary>
    public const int Columns = 4;
    public static readonly Vector2 CellSize = new(200f, 200f);
    private static readonly Vector2 CardSize = new(980f, 1560f);
    private static readonly Vector2 GridSize = new(900f, 1160f);

    public static UILevelsPopup Build(Transform root)
    {
        World world = root.GameObject.World;
        UILevelsPopup popup = UIStyle.PopupCanvas<UILevelsPopup>("UILevelsPopup", root, UILevelsPopup.SortingOrder);
        // The popup and its content both start transparent, with the backdrop outside the content,
        // so each can be faded separately.
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UIStyle.Backdrop(popup.Transform);
        RectTransform content = PopupParts.Content(popup.Transform, alpha: 0f);
        popup.contentGO = content.GameObject;

        Image card = UIStyle.Card(content.Transform, UITexts.Get(world, UITexts.LevelsTitle, "Levels"), CardSize);
        // The well is 30 larger than the grid both ways and shares its centre, which leaves a rim
        // of 15 on every side. It is made before the scroll view so that it lies behind it.
        Image well = UIStyle.Panel("Well", card.Transform, Color.FromHex("#F1E2CC"), UIStyle.Center, new Vector2(0f, 10f), GridSize + new Vector2(30f, 30f), 24f);
        well.RaycastTarget = false;
        ScrollRect scroll = UIFactory.CreateScrollView("Scroll", card.Transform, GridSize);
        scroll.GetComponent<RectTransform>()!.Place(UIStyle.Center, UIStyle.Center, new Vector2(0f, 10f), GridSize);
        scroll.Inertia = true;
        scroll.ScrollSensitivity = 120f;
        // The grid goes on the scroll view's own content object, which is also the container
        // handed to the popup. Cells must be added there to be laid out and scrolled.
        RectTransform grid = scroll.Content!;
        grid.GameObject.AddComponent(new GridLayoutGroup
        {
            CellSize = CellSize,
            Spacing = new Vector2(20f, 28f),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = Columns,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new Padding(0f, 0f, 24f, 24f),
        });
        popup.scrollRect = scroll;
        popup.contentContainer = grid.GameObject;
        popup.levelItemTemplate = new ObjectTemplate<UILevelItem>(Cell);

        PopupStandInsBuilder.Secondary("Episodes", card.Transform, UITexts.Get(world, UITexts.LevelsEpisodes, "Episodes"), PopupParts.Sounded(popup.OnEpisodesButtonClick));
        PopupParts.CloseIcon(card.Transform, popup.OnClose);
        return popup;
    }

    /// <summary>One cell: a button over the three looks; the current and unlocked looks carry the number.</summary>
    private static UILevelItem Cell(Transform parent)
    {
        RectTransform cell = UIFactory.CreateRect("Level", parent);
        cell.SizeDelta = CellSize;
        // The clear image takes the pointer for the whole cell, because the looks ignore it.
        Image hit = cell.GameObject.AddComponent(new Image { Color = Color.Clear });
        Button button = cell.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Transition = Transition.None;
        UILevelItem item = cell.GameObject.AddComponent<UILevelItem>();
        // The click goes straight to the item, so the item must know its level before the cell can
        // be used.
        button.OnClick.AddListener(item.OnLevelSelected);

        item.lockedComponent = Look(cell.Transform, "Locked", "cell_locked", UIStyle.Pending).GameObject;
        Image done = Look(cell.Transform, "Done", "cell_unlocked", UIStyle.PassGreen);
        item.doneComponent = done.GameObject;
        item.doneTitle = Number(done);
        Image current = Look(cell.Transform, "Current", "cell_current", UIStyle.Primary);
        item.inProgressComponent = current.GameObject;
        item.inProgressTitle = Number(current);
        // The done look's sprite stands for the whole set of cell art here. The padlock is a child
        // of the locked look, so it appears and disappears with it.
        if (done.Sprite is null)
        {
            // Without the art the locked cell still needs its padlock.
            UIStyle.Picture("Lock", item.lockedComponent.Transform, "icon_lock", UIStyle.Center, Vector2.Zero)?.RaycastTarget = false;
        }

        return item;
    }

    private static Image Look(Transform cell, string name, string art, Color fallback)
    {
        // Each look is 28 smaller than its cell, so 172 square, which is also the width given to
        // the number.
        Image look = PopupParts.PictureOr(name, cell, art, fallback, UIStyle.Center, Vector2.Zero, CellSize - new Vector2(28f, 28f), 32f);
        look.RaycastTarget = false;
        look.GameObject.SetActive(false);
        return look;
    }

    /// <summary>The level number on a cell face, white with an outline, a little above the centre for the lip.</summary>
    private static Text Number(Image face)
    {
        Text number = UIStyle.Label("Number", face.Transform, "", 76f, Color.White, UIStyle.Center, new Vector2(0f, 9f), new Vector2(172f, 120f));
        return UIStyle.Outlined(number, 4f);
    }
}
