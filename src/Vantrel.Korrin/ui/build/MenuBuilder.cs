using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The main screen, the in-game HUD with its progress bar, the skip-intro button, the fade panel and the banner placement.</summary>
internal static class MenuBuilder
{
    public const float StartTextY = 300f;
    public const float BadgeSize = 110f;

    public static void BuildMainScreen(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("UIMenu", root, 1);
        Transform main = canvas.Transform;
        World world = root.GameObject.World;
        menu.UIMenu = canvas.GameObject;

        // The whole screen is the tap-to-start control; the buttons lie over it.
        Image tapArea = UIFactory.CreatePanel("TapToStart", main, Color.Clear);
        tapArea.RectTransform.Stretch();
        Button tap = tapArea.GameObject.AddComponent<Button>();
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(menu.HandleTapToStartLevel);

        menu.LogoGO = BuildLogo(main);

        Text level = UiStyle.Outlined(UiStyle.Label("LevelText", main, UiTexts.Format(world, UiTexts.MenuLevel, Vantrel.Core.Strings.LEVEL_TEXT_FORMAT, 1), 120f, UiStyle.Paper, UiStyle.Top, new Vector2(0f, -480f), new Vector2(900f, 160f)), 6f);
        level.GameObject.AddComponent<CanvasGroup>();
        level.GameObject.SetActive(false);
        menu.levelText = level;

        menu.ButtonSettingGO = CornerButton(main, "ButtonSetting", UiTexts.Get(world, UiTexts.MenuSettings, "Settings"), "button_round", "icon_settings", new Vector2(1f, 1f), -1f, menu, menu.OnSettingButtonClick);
        menu.ButtonLstLevelGO = CornerButton(main, "ButtonLevels", UiTexts.Get(world, UiTexts.MenuLevels, "Levels"), "button_round_secondary", "icon_levels", new Vector2(0f, 1f), 1f, menu, menu.OnLevelButtonClick);

        Text start = UiStyle.Outlined(UiStyle.Label("StartText", main, UiTexts.Get(world, UiTexts.MenuTapToStart, "Tap to start"), 64f, Color.White, UiStyle.Bottom, new Vector2(0f, StartTextY), new Vector2(900f, 120f)));
        start.GameObject.AddComponent<CanvasGroup>();
        menu.startTextGO = start.GameObject;

        Image tools = UiStyle.Panel("ContentBuildStage", main, UiStyle.BackdropColor, UiStyle.Top, new Vector2(0f, -240f), new Vector2(760f, 90f), 24f);
        tools.RaycastTarget = false;
        UiStyle.Label("Hint", tools.Transform, UiTexts.Get(world, UiTexts.MenuStageBuilding, "Stage building: hold R to reload"), 44f, Color.White, UiStyle.Center, Vector2.Zero, new Vector2(720f, 70f));
        tools.GameObject.SetActive(false);
        menu.ContentBuildStage = tools.GameObject;

        canvas.GameObject.SetActive(false);
    }

    private static GameObject BuildLogo(Transform main)
    {
        RectTransform logo = UiStyle.Rect("Logo", main, UiStyle.Top, new Vector2(0f, -480f), new Vector2(900f, 560f));
        logo.GameObject.AddComponent<CanvasGroup>();
        if (UiStyle.Picture("Picture", logo.Transform, "logo", UiStyle.Center, Vector2.Zero) is { } picture)
        {
            // The word goes on the logo's title plate.
            picture.RaycastTarget = false;
            UiStyle.Outlined(UiStyle.Label("Title", picture.Transform, "Korrin", 76f, Color.White, UiStyle.Center, new Vector2(0f, -186f), new Vector2(400f, 84f)), 5f);
        }
        else
        {
            UiStyle.Outlined(UiStyle.Label("Title", logo.Transform, "Korrin", 180f, UiStyle.Paper, UiStyle.Center, new Vector2(0f, 40f), new Vector2(900f, 210f)), 8f);
            UiStyle.Outlined(UiStyle.Label("Subtitle", logo.Transform, UiTexts.Get(main.GameObject.World, UiTexts.MenuSubtitle, "Short rescue stories"), 56f, UiStyle.Paper, UiStyle.Bottom, new Vector2(0f, 30f), new Vector2(900f, 70f)), 4f);
        }

        return logo.GameObject;
    }

    /// <summary>A round icon button in a top corner (a labelled one without the art); it only sounds when it acts.</summary>
    private static GameObject CornerButton(Transform parent, string name, string label, string art, string icon, Vector2 corner, float side, Menu menu, Action onClick)
    {
        void Click()
        {
            if (!menu.isPlayingAnimShow)
            {
                UiSounds.PlayButton();
            }

            onClick();
        }

        bool hasArt = UiStyle.Art(parent.GameObject.World, art) is not null;
        Vector2 at = hasArt ? new Vector2(side * 120f, -120f) : new Vector2(side * 170f, -110f);
        Button button = UiStyle.ArtButton(name, parent, art, null, UiStyle.Secondary, corner, at, new Vector2(260f, 110f), Click);
        if (hasArt)
        {
            UiStyle.Picture("Icon", button.Transform, icon, UiStyle.Center, new Vector2(0f, 8f))?.RaycastTarget = false;
        }
        else
        {
            UiStyle.Outlined(UiStyle.Label("Label", button.Transform, label, UiStyle.ButtonFont, Color.White, UiStyle.Center, Vector2.Zero, new Vector2(240f, 90f)), 3f);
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
        RectTransform bar = UiStyle.Rect("ProgressBar", hud.Transform, UiStyle.Top, Vector2.Zero, Vector2.Zero);
        Image track = UiStyle.Panel("Track", bar.Transform, UiStyle.Ink.WithAlpha(0.35f), UiStyle.Center, new Vector2(0f, Menu.BADGE_POS_Y), new Vector2(260f, 64f), 32f);
        track.RaycastTarget = false;
        bool segmentArt = UiStyle.Art(root.GameObject.World, "segment_normal") is not null;
        RectTransform segments = UiStyle.Rect("Segments", bar.Transform, UiStyle.Center, new Vector2(0f, Menu.BADGE_POS_Y), new Vector2(200f, 44f));
        segments.GameObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 12f,
            ChildControlWidth = true,
            ChildControlHeight = true,
            ChildForceExpandWidth = true,
            ChildForceExpandHeight = true,
            ChildAlignment = TextAnchor.MiddleCenter,
        });
        (GameObject last, Text lastText) = Badge(bar.Transform, "LastLevel", -180f, UiStyle.Primary, "level_badge", Color.White);
        (GameObject current, Text currentText) = Badge(bar.Transform, "CurrentLevel", 180f, UiStyle.Pending, "level_badge_next", UiStyle.Ink);
        menu.progressBar = bar.GameObject.AddComponent(new MenuProgressBar
        {
            template = new ObjectTemplate<ProgressBarItem>(Segment),
            container = segments.Transform,
            lastLevelBadge = last,
            currentLevelBadge = current,
            lastLevelText = lastText,
            currentLevelText = currentText,
        });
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
        Image badge = UiStyle.Picture(name, parent, art, UiStyle.Center, at)
            ?? UiStyle.Panel(name, parent, color, UiStyle.Center, at, new Vector2(BadgeSize, BadgeSize), BadgeSize * 0.5f);
        badge.RaycastTarget = false;
        bool hasArt = badge.Sprite is not null;
        Text number = UiStyle.Label("Number", badge.Transform, "1", 60f, hasArt ? numberColor : Color.White, UiStyle.Center, new Vector2(0f, hasArt ? 7f : 0f), new Vector2(BadgeSize, BadgeSize * 0.7f));
        if (!hasArt || numberColor == Color.White)
        {
            UiStyle.Outlined(number, 3f);
        }

        badge.GameObject.SetActive(false);
        return (badge.GameObject, number);
    }

    /// <summary>One segment: grey while the stage is ahead, green with a tick when passed, red with a cross when failed.</summary>
    private static ProgressBarItem Segment(Transform parent)
    {
        Image image = UIFactory.CreatePanel("Segment", parent, UiStyle.Pending, 22f);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        Transform t = image.Transform;
        GameObject tick = UiStyle.PassMark("Tick", t, UiStyle.Center, Vector2.Zero, 40f);
        GameObject cross = UiStyle.FailMark("Cross", t, UiStyle.Center, Vector2.Zero, 40f);
        tick.SetActive(false);
        cross.SetActive(false);
        var item = image.GameObject.AddComponent(new ProgressBarItem
        {
            image = image,
            colorNormal = UiStyle.Pending,
            colorPass = UiStyle.PassGreen,
            colorFail = UiStyle.FailRed,
            markPass = tick,
            markFail = cross,
            imageNormal = UiStyle.Art(parent.GameObject.World, "segment_normal"),
            imagePass = UiStyle.Art(parent.GameObject.World, "segment_pass"),
            imageFail = UiStyle.Art(parent.GameObject.World, "segment_fail"),
        });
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
        bool art = UiStyle.Art(world, "button_skip") is not null;
        Canvas layer = UIFactory.CreateSubCanvas("SkipLayer", root, 2);
        Button skip = UiStyle.ArtButton("SkipIntro", layer.Transform, "button_skip", art ? null : UiTexts.Get(world, UiTexts.MenuSkip, "Skip"), UiStyle.Primary, new Vector2(1f, 1f), new Vector2(-150f, -300f), new Vector2(220f, 100f), () =>
        {
            UiSounds.PlayButton();
            menu.OnSkipIntroButtonClick();
        });
        skip.GameObject.SetActive(false);
        menu.goSkipIntroButton = skip.GameObject;
    }

    /// <summary>The full-screen panel of restarts and scene cuts; it stops the pointer while it shows.</summary>
    public static void BuildFadePanel(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("FadePanel", root, 4);
        Image panel = canvas.GameObject.AddComponent(new Image { Color = Color.FromHex("#1C1629").WithAlpha(0f) });
        menu.fadePanel = canvas.GameObject.AddComponent(new FadePanel { image = panel });
        canvas.GameObject.SetActive(false);
    }

    /// <summary>Keeps the option row and the start text clear of the banner; build it once the option row exists.</summary>
    public static void BuildBannerPlacement(Menu menu) => menu.bannerPlacement = menu.GameObject.AddComponent(new BannerPlacement
    {
        optionRow = menu.selectStagePopup?.GetComponent<RectTransform>(),
        startText = menu.startTextGO?.GetComponent<RectTransform>(),
    });
}
