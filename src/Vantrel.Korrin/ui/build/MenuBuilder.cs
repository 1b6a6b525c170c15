/*
 * Builds the screens around play and stores their objects in the Menu, which shows, hides and
 * animates them. The canvases stack by sorting order: main screen 1, skip button 2, fade panel 4;
 * the HUD has no canvas of its own and sits directly under the root. Every screen is left
 * inactive, or holds an inactive button, until the Menu turns it on. BuildBannerPlacement reads
 * the start text and the stage popup from the Menu, so it must run after those exist; earlier, it
 * would store null references. Missing art is replaced part by part with coloured panels and
 * labels.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The main screen, the in-game HUD with its progress bar, the skip-intro button, the fade panel and the banner placement.</summary>
internal static class MenuBuilder
{
    /// <summary>
    /// The start text's height above the bottom anchor.
    /// </summary>
    public const float StartTextY = 300f;
    /// <summary>
    /// The diameter of a badge drawn without art. A badge picture may have another size, so code
    /// that needs the real size reads it from the badge's rectangle.
    /// </summary>
    public const float BadgeSize = 110f;

    /// <summary>
    /// Fills the Menu's references to the main screen and leaves the canvas inactive. The order of
    /// creation matters, because later children lie over earlier ones.
    /// </summary>
    public static void BuildMainScreen(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("UIMenu", root, 1);
        Transform main = canvas.Transform;
        World world = root.GameObject.World;
        menu.UIMenu = canvas.GameObject;

        // The whole screen is the tap-to-start control; the buttons lie over it.
        Image tapArea = UIFactory.CreatePanel("TapToStart", main, Color.Clear);
        // It fills the screen and is the first child. Created after the corner buttons, it would
        // cover them and take their taps.
        tapArea.RectTransform.Stretch();
        Button tap = tapArea.GameObject.AddComponent<Button>();
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(menu.HandleTapToStartLevel);

        menu.LogoGO = BuildLogo(main);

        Text level = UIStyle.Outlined(UIStyle.Label("LevelText", main, UITexts.Format(world, UITexts.MenuLevel, Vantrel.Core.Strings.LEVEL_TEXT_FORMAT, 1), 120f, UIStyle.Paper, UIStyle.Top, new Vector2(0f, -480f), new Vector2(900f, 160f)), 6f);
        level.GameObject.AddComponent<CanvasGroup>();
        // The level text has the same top offset as the logo, so it starts hidden to keep the two
        // from overlapping. The number 1 is only an opening value.
        level.GameObject.SetActive(false);
        menu.levelText = level;

        // The corner and the side go together: the right corner needs −1 and the left corner 1, so
        // that the offset points into the screen.
        menu.ButtonSettingGO = CornerButton(main, "ButtonSetting", UITexts.Get(world, UITexts.MenuSettings, "Settings"), "button_round", "icon_settings", new Vector2(1f, 1f), -1f, menu, menu.OnSettingButtonClick);
        menu.ButtonLstLevelGO = CornerButton(main, "ButtonLevels", UITexts.Get(world, UITexts.MenuLevels, "Levels"), "button_round_secondary", "icon_levels", new Vector2(0f, 1f), 1f, menu, menu.OnLevelButtonClick);

        Text start = UIStyle.Outlined(UIStyle.Label("StartText", main, UITexts.Get(world, UITexts.MenuTapToStart, "Tap to start"), 64f, Color.White, UIStyle.Bottom, new Vector2(0f, StartTextY), new Vector2(900f, 120f)));
        start.GameObject.AddComponent<CanvasGroup>();
        menu.startTextGO = start.GameObject;

        Image tools = UIStyle.Panel("ContentBuildStage", main, UIStyle.BackdropColor, UIStyle.Top, new Vector2(0f, -240f), new Vector2(760f, 90f), 24f);
        // The hint lets taps through to the start area behind it.
        tools.RaycastTarget = false;
        UIStyle.Label("Hint", tools.Transform, UITexts.Get(world, UITexts.MenuStageBuilding, "Stage building: hold R to reload"), 44f, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(720f, 70f));
        tools.GameObject.SetActive(false);
        menu.ContentBuildStage = tools.GameObject;

        canvas.GameObject.SetActive(false);
    }

    private static GameObject BuildLogo(Transform main)
    {
        RectTransform logo = UIStyle.Rect("Logo", main, UIStyle.Top, new Vector2(0f, -480f), new Vector2(900f, 560f));
        logo.GameObject.AddComponent<CanvasGroup>();
        // With the picture, the name is a child of the picture and sized for its plate, so it
        // moves with it. Otherwise the name is drawn large, with a subtitle below.
        if (UIStyle.Picture("Picture", logo.Transform, "logo", UIStyle.Center, Vector2.Zero) is { } picture)
        {
            // The word goes on the logo's title plate.
            picture.RaycastTarget = false;
            UIStyle.Outlined(UIStyle.Label("Title", picture.Transform, "Korrin", 76f, Color.White, UIStyle.Center, new Vector2(0f, -186f), new Vector2(400f, 84f)), 5f);
        }
        else
        {
            UIStyle.Outlined(UIStyle.Label("Title", logo.Transform, "Korrin", 180f, UIStyle.Paper, UIStyle.Center, new Vector2(0f, 40f), new Vector2(900f, 210f)), 8f);
            UIStyle.Outlined(UIStyle.Label("Subtitle", logo.Transform, UITexts.Get(main.GameObject.World, UITexts.MenuSubtitle, "Short rescue stories"), 56f, UIStyle.Paper, UIStyle.Bottom, new Vector2(0f, 30f), new Vector2(900f, 70f)), 4f);
        }

        return logo.GameObject;
    }

    /// <summary>A round icon button in a top corner (a labelled one without the art); it only sounds when it acts.</summary>
    private static GameObject CornerButton(Transform parent, string name, string label, string art, string icon, Vector2 corner, float side, Menu menu, Action onClick)
    {
        // The click is passed on in every case; only the sound depends on the show animation. The
        // flag is read at click time, so the button follows the Menu's current state.
        void Click()
        {
            if (!menu.isPlayingAnimShow)
            {
                UISounds.PlayButton();
            }

            onClick();
        }

        // The fallback needs more room. A button 260 wide centred 170 from the side keeps 170 −
        // 130 = 40 clear of the edge, while the round art is placed at 120.
        bool hasArt = UIStyle.Art(parent.GameObject.World, art) is not null;
        Vector2 at = hasArt ? new Vector2(side * 120f, -120f) : new Vector2(side * 170f, -110f);
        // No label is passed, because the branches below add either the icon or the text.
        Button button = UIStyle.ArtButton(name, parent, art, null, UIStyle.Secondary, corner, at, new Vector2(260f, 110f), Click);
        if (hasArt)
        {
            UIStyle.Picture("Icon", button.Transform, icon, UIStyle.Center, new Vector2(0f, 8f))?.RaycastTarget = false;
        }
        else
        {
            UIStyle.Outlined(UIStyle.Label("Label", button.Transform, label, UIStyle.ButtonFont, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(240f, 90f)), 3f);
        }

        button.GameObject.AddComponent<CanvasGroup>();
        return button.GameObject;
    }

    public static void BuildHud(Transform root, Menu menu)
    {
        RectTransform hud = UIFactory.CreateRect("UIGamePlay", root);
        hud.Stretch();
        menu.UIGamePlay = hud.GameObject;

        // Origin at the top centre of the screen: the badges are placed from there.
        RectTransform bar = UIStyle.Rect("ProgressBar", hud.Transform, UIStyle.Top, Vector2.Zero, Vector2.Zero);
        // Made before the segments so that it lies behind them.
        Image track = UIStyle.Panel("Track", bar.Transform, UIStyle.Ink.WithAlpha(0.35f), UIStyle.Center, new Vector2(0f, Menu.BADGE_POS_Y), new Vector2(260f, 64f), 32f);
        track.RaycastTarget = false;
        bool segmentArt = UIStyle.Art(root.GameObject.World, "segment_normal") is not null;
        RectTransform segments = UIStyle.Rect("Segments", bar.Transform, UIStyle.Center, new Vector2(0f, Menu.BADGE_POS_Y), new Vector2(200f, 44f));
        // The layout controls width and height and expands its children, so any number of segments
        // share the row evenly, 12 apart.
        segments.GameObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 12f,
            ChildControlWidth = true,
            ChildControlHeight = true,
            ChildForceExpandWidth = true,
            ChildForceExpandHeight = true,
            ChildAlignment = TextAnchor.MiddleCenter,
        });
        (GameObject last, Text lastText) = Badge(bar.Transform, "LastLevel", -180f, UIStyle.Primary, "level_badge", Color.White);
        (GameObject current, Text currentText) = Badge(bar.Transform, "CurrentLevel", 180f, UIStyle.Pending, "level_badge_next", UIStyle.Ink);
        menu.progressBar = bar.GameObject.AddComponent(new MenuProgressBar
        {
            template = new ObjectTemplate<ProgressBarItem>(Segment),
            container = segments.Transform,
            lastLevelBadge = last,
            currentLevelBadge = current,
            lastLevelText = lastText,
            currentLevelText = currentText,
        });
        // Read from the finished badge and not from BadgeSize, because a picture can differ from
        // it. With the fallback, the inset is 110 × 0.5 + 12 = 67, which keeps the segments 12
        // clear of the badge's rim.
        float badgeSize = last.GetComponent<RectTransform>()!.SizeDelta.X;
        segments.GameObject.AddComponent(new ProgressBarFit
        {
            left = last.Transform,
            right = current.Transform,
            inset = (badgeSize * 0.5f) + 12f,
            height = segmentArt ? 56f : 44f,
            track = track.RectTransform,
        });

        hud.GameObject.SetActive(false);
    }

    /// <summary>A round level badge with its number; the interface art's badge when there is one.</summary>
    private static (GameObject Badge, Text Number) Badge(Transform parent, string name, float x, Color color, string art, Color numberColor)
    {
        var at = new Vector2(x, Menu.BADGE_POS_Y);
        Image badge = UIStyle.Picture(name, parent, art, UIStyle.Center, at)
            ?? UIStyle.Panel(name, parent, color, UIStyle.Center, at, new Vector2(BadgeSize, BadgeSize), BadgeSize * 0.5f);
        badge.RaycastTarget = false;
        // A sprite is present only when the picture was found; the fallback panel has none.
        bool hasArt = badge.Sprite is not null;
        Text number = UIStyle.Label("Number", badge.Transform, "1", 60f, hasArt ? numberColor : Color.White, UIStyle.Center, new Vector2(0f, hasArt ? 7f : 0f), new Vector2(BadgeSize, BadgeSize * 0.7f));
        // The outline is left out only for a coloured number on art. The next-level badge is such
        // a case: ink on its picture without an outline, but white with an outline when the
        // picture is missing.
        if (!hasArt || numberColor == Color.White)
        {
            UIStyle.Outlined(number, 3f);
        }

        badge.GameObject.SetActive(false);
        return (badge.GameObject, number);
    }

    /// <summary>One segment: grey while the stage is ahead, green with a tick when passed, red with a cross when failed.</summary>
    private static ProgressBarItem Segment(Transform parent)
    {
        Image image = UIFactory.CreatePanel("Segment", parent, UIStyle.Pending, 22f);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        Transform t = image.Transform;
        GameObject tick = UIStyle.PassMark("Tick", t, UIStyle.Center, Vector2.Zero, 40f);
        GameObject cross = UIStyle.FailMark("Cross", t, UIStyle.Center, Vector2.Zero, 40f);
        // A new segment shows the neutral state, so both marks are off until the item is given a
        // result.
        tick.SetActive(false);
        cross.SetActive(false);
        var item = image.GameObject.AddComponent(new ProgressBarItem
        {
            image = image,
            colorNormal = UIStyle.Pending,
            colorPass = UIStyle.PassGreen,
            colorFail = UIStyle.FailRed,
            markPass = tick,
            markFail = cross,
            imageNormal = UIStyle.Art(parent.GameObject.World, "segment_normal"),
            imagePass = UIStyle.Art(parent.GameObject.World, "segment_pass"),
            imageFail = UIStyle.Art(parent.GameObject.World, "segment_fail"),
        });
        // The normal picture decides for all three states, so the segment pictures should be
        // supplied as a set. White keeps them untinted, and clearing the marks leaves the tick and
        // cross inactive for good.
        if (item.imageNormal is not null)
        {
            // Pictures carry the state themselves.
            item.colorNormal = item.colorPass = item.colorFail = Color.White;
            item.markPass = item.markFail = null;
        }

        return item;
    }

    /// <summary>The story's skip button, on its own canvas over the main screen, which stays up while the story plays.</summary>
    public static void BuildSkipIntroButton(Transform root, Menu menu)
    {
        World world = root.GameObject.World;
        bool art = UIStyle.Art(world, "button_skip") is not null;
        // Only the button is switched on and off; its canvas stays active and shows nothing by
        // itself.
        Canvas layer = UIFactory.CreateSubCanvas("SkipLayer", root, 2);
        Button skip = UIStyle.ArtButton("SkipIntro", layer.Transform, "button_skip", art ? null : UITexts.Get(world, UITexts.MenuSkip, "Skip"), UIStyle.Primary, new Vector2(1f, 1f), new Vector2(-150f, -300f), new Vector2(220f, 100f), () =>
        {
            UISounds.PlayButton();
            menu.OnSkipIntroButtonClick();
        });
        skip.GameObject.SetActive(false);
        menu.goSkipIntroButton = skip.GameObject;
    }

    /// <summary>The full-screen panel of restarts and scene cuts; it stops the pointer while it shows.</summary>
    public static void BuildFadePanel(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("FadePanel", root, 4);
        // The colour starts at zero alpha, so the panel can fade in from nothing. The image sits
        // on the canvas object itself, so one switch covers both drawing and pointer blocking.
        Image panel = canvas.GameObject.AddComponent(new Image { Color = Color.FromHex("#1C1629").WithAlpha(0f) });
        menu.fadePanel = canvas.GameObject.AddComponent(new FadePanel { image = panel });
        // A transparent image can still catch the pointer, so the object is deactivated until a
        // fade begins.
        canvas.GameObject.SetActive(false);
    }

    /// <summary>Keeps the option row and the start text clear of the banner; build it once the option row exists.</summary>
    public static void BuildBannerPlacement(Menu menu) => menu.bannerPlacement = menu.GameObject.AddComponent(new BannerPlacement
    {
        optionRow = menu.selectStagePopup?.GetComponent<RectTransform>(),
        startText = menu.startTextGO?.GetComponent<RectTransform>(),
    });
}
