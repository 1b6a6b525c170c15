/*
 * Builds the episode popup's object tree once, in code, and hands the LevelPopup component the
 * references it works with. Build lays out the card, calls BuildCover and BuildPages to fill it,
 * then loads each episode's name, story and cover into lists that run parallel to each other. No
 * page or level cell is made directly here: Page and Cell go to the popup as factories that take a
 * parent. Most looks and panels are left inactive or transparent, so the popup's own code decides
 * what shows.
 */
using System.Globalization;
using System.Numerics;
using Vantrel.Config;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The episode popup: a card with the episode's title, its cover (two images for the cross-fade) with
/// the description button and panel, the snapping pages of level cells, arrows to turn the pages, and
/// a button back to the level list.
/// </summary>
internal static class LevelPopupBuilder
{
    /// <summary>
    /// This is both the size of the view and the cell size of the outer grid, so one page fills the
    /// view exactly. Changing it moves the arrows too, since they are placed from its width.
    /// </summary>
    public static readonly Vector2 PageSize = new(860f, 420f);
    public static readonly Vector2 CellSize = new(150f, 150f);
    public static readonly Vector2 CoverSize = new(840f, 560f);
    private static readonly Vector2 CardSize = new(980f, 1640f);

    public static LevelPopup Build(Transform root)
    {
        World world = root.GameObject.World;
        LevelPopup popup = UIStyle.PopupCanvas<LevelPopup>("LevelPopup", root, LevelPopup.SortingOrder);
        // The popup and its content each start at zero alpha, and the backdrop lies outside the
        // content. The two can therefore fade apart, but both must be raised before the card can
        // be seen.
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UIStyle.Backdrop(popup.Transform);
        RectTransform content = PopupParts.Content(popup.Transform, alpha: 0f);
        popup.ContentGO = content.GameObject;

        Image card = UIStyle.Card(content.Transform, "", CardSize);
        // The title is looked up by the child name "Title", so renaming that child in the card
        // leaves TextEpisode null without an error here. The card gets an empty title because the
        // text depends on the episode.
        popup.TextEpisode = card.Transform.Find("Title")?.GameObject.GetComponent<Text>();
        BuildCover(card.Transform, popup);
        BuildPages(card.Transform, popup);

        PopupStandInsBuilder.Secondary("AllLevels", card.Transform, UITexts.Get(world, UITexts.EpisodesAllLevels, "All levels"), PopupParts.Sounded(popup.OnAllLevelsButtonClick));
        PopupParts.CloseIcon(card.Transform, popup.OnClose);

        // Names and stories come from the localisation table; an episode it lacks is named by its number.
        popup.CoverEpisodeLock = UIStyle.Art(world, "covers/episode_locked");
        // Uses the running configuration when a manager exists, otherwise loads it from content,
        // so the popup can be built without that manager.
        int episodes = EpisodeCount(GameConfigManager.InstanceOrNull?.GameConfig ?? GameConfig.Load(world.Services.Content));
        // Episode e lands at index e − 1 in all three lists. A missing cover is still added as
        // null and a missing story as an empty string, which keeps the indexes in step.
        for (int e = 1; e <= episodes; e++)
        {
            string n = e.ToString(CultureInfo.InvariantCulture);
            popup.ListNameEpisode.Add(UITexts.Get(world, string.Format(CultureInfo.InvariantCulture, LevelPopup.TitleEpisodeFormat, e), "Episode " + n));
            popup.ListDesEpisode.Add(UITexts.Get(world, string.Format(CultureInfo.InvariantCulture, LevelPopup.DescriptionFormat, e), ""));
            popup.ListCoverEpisode.Add(UIStyle.Art(world, "covers/episode" + n));
        }

        popup.ListCoverLevel = LevelCovers(world);
        return popup;
    }

    /// <summary>Episodes up to the last configured level's, counted from the first (pages start at the first level's).</summary>
    public static int EpisodeCount(GameConfig config)
    {
        // A null configuration throws, while odd numbers are clamped. With levelPerChapter 10,
        // levelStart 20 and levelCount 25, firstEpisode is 2, pages is (25 + 9) / 10 = 3, and the
        // result is 5.
        ArgumentNullException.ThrowIfNull(config);
        // At least 1, because both divisions below use it.
        int perChapter = Math.Max(1, config.levelPerChapter);
        int firstEpisode = Math.Max(0, config.levelStart) / perChapter;
        // Adding perChapter − 1 rounds the division up, so a part-filled last page still counts; a
        // count of zero gives no pages.
        int pages = (Math.Max(0, config.levelCount) + perChapter - 1) / perChapter;
        return firstEpisode + pages;
    }

    /// <summary>Level covers "covers/level{n}" by template number n (entry n − 1); gaps stay empty.</summary>
    private static List<Sprite?> LevelCovers(World world)
    {
        var covers = new List<Sprite?>();
        string? folder = world.Services.Content.Resolve("art/covers");
        // Without a covers folder the list is simply empty, so readers must check its length
        // before they index it.
        if (folder is null || !Directory.Exists(folder))
        {
            return covers;
        }

        foreach (string file in Directory.GetFiles(folder, "level*.svg"))
        {
            // The search pattern guarantees the "level" prefix, so the slice cannot run past the
            // name: "level12.svg" leaves "12".
            string digits = Path.GetFileNameWithoutExtension(file)["level".Length..];
            // NumberStyles.None accepts digits only, so a name such as "level_old" is skipped. The
            // upper bound also limits how far one large number can stretch the list.
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 10_000)
            {
                // Directory.GetFiles promises no order, so the list grows with nulls as needed. If
                // level3 comes first, three nulls are added and index 2 is filled; level1 later
                // fills index 0 without growing it.
                while (covers.Count < n)
                {
                    covers.Add(null);
                }

                covers[n - 1] = UIStyle.Art(world, "covers/level" + n.ToString(CultureInfo.InvariantCulture));
            }
        }

        return covers;
    }

    private static void BuildCover(Transform card, LevelPopup popup)
    {
        RectTransform frame = UIStyle.Rect("Cover", card, UIStyle.Top, new Vector2(0f, -500f), CoverSize);
        popup.ImgEpisodeCurrent = CoverImage("Current", frame.Transform);
        // Made after the current cover, so it lies on top, and kept inactive until a cover change
        // needs it.
        popup.ImgEpisodeNew = CoverImage("New", frame.Transform);
        popup.ImgEpisodeNew.GameObject.SetActive(false);

        // Measured from the frame's centre: 420 − 70 = 350 across and −280 + 70 = −210 up, which
        // is 70 in from the bottom right corner.
        var info = new Vector2(CoverSize.X * 0.5f - 70f, -(CoverSize.Y * 0.5f) + 70f);
        // The letter is passed only when the round button has no art, so the button is never left
        // without a symbol.
        string? letter = UIStyle.Art(card.GameObject.World, "button_round_secondary") is null ? "i" : null;
        Button button = UIStyle.ArtButton("Info", frame.Transform, "button_round_secondary", letter, UIStyle.Secondary, UIStyle.Center, info, new Vector2(120f, 120f), PopupParts.Sounded(popup.OnShowPopupDesEpisodeButtonClick));
        // No child means that the button carries no letter, so the icon can go on without
        // overlapping one. If the icon art is missing too, the null-conditional assignment does
        // nothing.
        if (button.Transform.ChildCount == 0)
        {
            UIStyle.Picture("Icon", button.Transform, "icon_info", UIStyle.Center, new Vector2(0f, 4f))?.RaycastTarget = false;
        }

        // The description covers the picture while it is open.
        Image panel = UIStyle.Panel("Description", frame.Transform, UIStyle.Paper.WithAlpha(0.96f), UIStyle.Center, Vector2.Zero, CoverSize, 32f);
        panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Text text = UIStyle.Label("Text", panel.Transform, "", 50f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, -10f), CoverSize - new Vector2(120f, 140f));
        // With best fit off and the size set again, stories of any length are drawn at 50 and not
        // shrunk to fit.
        text.BestFit = false;
        text.FontSize = 50f;
        text.Alignment = TextAnchor.UpperLeft;
        popup.txtDesCriptionEpisode = text;
        var corner = new Vector2(1f, 1f);
        string? cross = UIStyle.Art(card.GameObject.World, "icon_close") is null ? "×" : null;
        UIStyle.ArtButton("Close", panel.Transform, "icon_close", cross, UIStyle.FailRed, corner, new Vector2(-50f, -50f), new Vector2(100f, 100f), PopupParts.Sounded(popup.OnClosePopupDesEpisodeButtonClick));
        // Deactivated as well as transparent, so the closed panel cannot take clicks meant for the
        // info button beneath it.
        panel.GameObject.SetActive(false);
        popup.DesEpisodeGO = panel.GameObject;
    }

    /// <summary>
    /// Both covers stretch over the same frame, so they line up during the cross-fade. They ignore
    /// the pointer.
    /// </summary>
    private static Image CoverImage(string name, Transform frame)
    {
        Image image = UIFactory.CreatePanel(name, frame, Color.White);
        image.RectTransform.Stretch();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildPages(Transform card, LevelPopup popup)
    {
        RectTransform view = UIStyle.Rect("Pages", card, UIStyle.Center, new Vector2(0f, -260f), PageSize);
        // An invisible graphic over the whole view, so that a drag starting between two cells
        // still has something to hit.
        view.GameObject.AddComponent(new Image { Color = Color.Clear });
        view.GameObject.AddComponent<CanvasGroup>();
        RectTransform viewport = UIFactory.CreateRect("Viewport", view.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        RectTransform pages = UIFactory.CreateRect("Content", viewport.Transform);
        // Pinned to the viewport's left edge at full height, with the pivot on that edge too, so
        // any width the content gains extends to the right and page one stays at the start.
        pages.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f));
        pages.Pivot = new Vector2(0f, 0.5f);
        pages.SizeDelta = new Vector2(0f, 0f);
        pages.AnchoredPosition = Vector2.Zero;
        pages.GameObject.AddComponent(new GridLayoutGroup
        {
            CellSize = PageSize,
            Constraint = GridConstraint.FixedRowCount,
            ConstraintCount = 1,
        });
        // Inertia is off so that the content does not drift on after release, which would work
        // against the snapping added next.
        view.GameObject.AddComponent(new ScrollRect { Content = pages, Viewport = viewport, Horizontal = true, Vertical = false, Inertia = false });
        ScrollSnap snap = view.GameObject.AddComponent<ScrollSnap>();
        popup.scrollSnap = snap;
        popup.tranContentGrouplevel = pages.Transform;
        popup.goGroupLevel = new ObjectTemplate<LayoutElement>(Page);
        popup.goItemLevel = new ObjectTemplate<ItemLevel>(Cell);

        // The arrows are children of the card and not of the view, so the mask does not clip them
        // and they stay put as pages move. They sit 10 beyond the view's edges, at ±440, level
        // with its centre.
        var arrow = new Vector2(70f, 110f);
        UIStyle.Button("Prev", card, "‹", UIStyle.Secondary, UIStyle.Center, new Vector2(-(PageSize.X * 0.5f) - 10f, -260f), arrow, PopupParts.Sounded(snap.SnapToPrev));
        UIStyle.Button("Next", card, "›", UIStyle.Secondary, UIStyle.Center, new Vector2((PageSize.X * 0.5f) + 10f, -260f), arrow, PopupParts.Sounded(snap.SnapToNext));
    }

    /// <summary>One episode page; its first child holds the cells in rows of five.</summary>
    private static LayoutElement Page(Transform parent)
    {
        RectTransform page = UIFactory.CreateRect("Episode", parent);
        page.SizeDelta = PageSize;
        LayoutElement element = page.GameObject.AddComponent<LayoutElement>();
        // The cells get their own child because the outer grid sizes the page itself. Keep it as
        // the first child, since the popup side relies on that position.
        RectTransform cells = UIFactory.CreateRect("Cells", page.Transform);
        cells.Stretch();
        // Five cells and four gaps take 5 × 150 + 4 × 18 = 822 of the page's 860. Two rows take
        // 324 of its 420; a third would need 498 and overflow.
        cells.GameObject.AddComponent(new GridLayoutGroup
        {
            CellSize = CellSize,
            Spacing = new Vector2(18f, 24f),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 5,
            ChildAlignment = TextAnchor.MiddleCenter,
        });
        return element;
    }

    /// <summary>One level cell: the locked, unlocked (cover or green face) and current looks, each with the number.</summary>
    private static ItemLevel Cell(Transform parent)
    {
        RectTransform cell = UIFactory.CreateRect("Level", parent);
        cell.SizeDelta = CellSize;
        // This clear image is the cell's only pointer target, since the looks switch theirs off.
        // The cell thus reacts the same whichever look is showing.
        Image hit = cell.GameObject.AddComponent(new Image { Color = Color.Clear });
        Button button = cell.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        // A tint on the target graphic would not show, because that graphic is clear.
        button.Transition = Transition.None;
        BaseButton press = cell.GameObject.AddComponent<BaseButton>();
        button.OnClick.AddListener(press.ButtonClick);
        ItemLevel item = cell.GameObject.AddComponent<ItemLevel>();

        // The looks all start inactive, so a new cell shows nothing until the item activates one
        // of them.
        Image locked = Look(cell.Transform, "Lock", "cell_locked", UIStyle.Pending);
        item.GOLock = locked.GameObject;
        item.txtLevelLock = Number(locked, 34f, new Vector2(0f, -44f));
        Image unlocked = Look(cell.Transform, "Unlock", "cell_unlocked", UIStyle.PassGreen);
        item.GOUnlock = unlocked.GameObject;
        // The same image serves as the unlocked face and as the place for a level cover.
        item.imageLevel = unlocked;
        item.txtLevel = Number(unlocked, 60f, new Vector2(0f, 7f));
        Image during = Look(cell.Transform, "During", "cell_current", UIStyle.Primary);
        item.GODuring = during.GameObject;
        item.txtLevelDuring = Number(during, 60f, new Vector2(0f, 7f));
        return item;
    }

    /// <summary>
    /// With art, the image is white and square-cornered so the sprite keeps its own colours and
    /// shape; without it, the fallback colour and a corner radius of 24 draw a plain face.
    /// </summary>
    private static Image Look(Transform cell, string name, string art, Color fallback)
    {
        Sprite? sprite = UIStyle.Art(cell.GameObject.World, art);
        Image look = UIFactory.CreatePanel(name, cell, sprite is null ? fallback : Color.White, sprite is null ? 24f : 0f);
        look.Sprite = sprite;
        look.PreserveAspect = true;
        look.RectTransform.Stretch();
        look.RaycastTarget = false;
        look.GameObject.SetActive(false);
        return look;
    }

    /// <summary>
    /// The box follows the font size: 60 gives a height of 84, and the width is 130, which leaves
    /// 10 free on each side of the cell.
    /// </summary>
    private static Text Number(Image face, float size, Vector2 at) =>
        UIStyle.Outlined(UIStyle.Label("Number", face.Transform, "", size, Color.White, UIStyle.Center, at, new Vector2(CellSize.X - 20f, size * 1.4f)), 3f);
}
