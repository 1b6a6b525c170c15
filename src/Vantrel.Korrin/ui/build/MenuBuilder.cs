using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The main screen, the in-game HUD with its progress bar, the skip-intro button and the fade panel.</summary>
internal static class MenuBuilder
{
    public const float StartTextY = 300f;
    public const float BadgeSize = 110f;

    public static void BuildMainScreen(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("UIMenu", root, 1);
        Transform main = canvas.Transform;
        menu.UIMenu = canvas.GameObject;

        // The whole screen is the tap-to-start control; the buttons lie over it.
        Image tapArea = UIFactory.CreatePanel("TapToStart", main, Color.Clear);
        tapArea.RectTransform.Stretch();
        Button tap = tapArea.GameObject.AddComponent<Button>();
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(menu.HandleTapToStartLevel);

        menu.LogoGO = BuildLogo(main);

        Text level = UiStyle.Outlined(UiStyle.Label("LevelText", main, "Level 1", 120f, UiStyle.Paper, UiStyle.Top, new Vector2(0f, -420f), new Vector2(900f, 160f)), 6f);
        level.GameObject.AddComponent<CanvasGroup>();
        level.GameObject.SetActive(false);
        menu.levelText = level;

        menu.ButtonSettingGO = CornerButton(main, "ButtonSetting", "Settings", new Vector2(1f, 1f), new Vector2(-170f, -110f), menu, menu.OnSettingButtonClick);
        menu.ButtonLstLevelGO = CornerButton(main, "ButtonLevels", "Levels", new Vector2(0f, 1f), new Vector2(170f, -110f), menu, menu.OnLevelButtonClick);

        Text start = UiStyle.Outlined(UiStyle.Label("StartText", main, "Tap to start", 64f, Color.White, UiStyle.Bottom, new Vector2(0f, StartTextY), new Vector2(900f, 120f)));
        start.GameObject.AddComponent<CanvasGroup>();
        menu.startTextGO = start.GameObject;

        Image tools = UiStyle.Panel("ContentBuildStage", main, UiStyle.BackdropColor, UiStyle.Top, new Vector2(0f, -240f), new Vector2(760f, 90f), 24f);
        tools.RaycastTarget = false;
        UiStyle.Label("Hint", tools.Transform, "Stage building: hold R to reload", 40f, Color.White, UiStyle.Center, Vector2.Zero, new Vector2(720f, 70f));
        tools.GameObject.SetActive(false);
        menu.ContentBuildStage = tools.GameObject;

        canvas.GameObject.SetActive(false);
    }

    private static GameObject BuildLogo(Transform main)
    {
        RectTransform logo = UiStyle.Rect("Logo", main, UiStyle.Top, new Vector2(0f, -420f), new Vector2(900f, 320f));
        logo.GameObject.AddComponent<CanvasGroup>();
        if (UiStyle.Art(main.GameObject.World, "logo") is { } art)
        {
            Image picture = UIFactory.CreateImage("Picture", logo.Transform, art);
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            picture.RectTransform.Stretch();
        }
        else
        {
            UiStyle.Outlined(UiStyle.Label("Title", logo.Transform, "Korrin", 180f, UiStyle.Paper, UiStyle.Center, new Vector2(0f, 40f), new Vector2(900f, 210f)), 8f);
            UiStyle.Outlined(UiStyle.Label("Subtitle", logo.Transform, "Short rescue stories", 56f, UiStyle.Paper, UiStyle.Bottom, new Vector2(0f, 30f), new Vector2(900f, 70f)), 4f);
        }

        return logo.GameObject;
    }

    private static GameObject CornerButton(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Menu menu, Action onClick)
    {
        Button button = UiStyle.Button(name, parent, label, UiStyle.Secondary, anchor, at, new Vector2(260f, 110f), () =>
        {
            // The press only sounds when it does something.
            if (!menu.isPlayingAnimShow)
            {
                UiSounds.PlayButton();
            }

            onClick();
        });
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
        menu.progressBarParentTransform = segments.Transform;
        menu.progressBarTemplate = new ObjectTemplate<ProgressBarItem>(Segment);

        (menu.goLastLevel, menu.LastLevelText) = Badge(bar.Transform, "LastLevel", -180f, UiStyle.Secondary);
        (menu.goCurrentLevel, menu.CurrentLevelText) = Badge(bar.Transform, "CurrentLevel", 180f, UiStyle.Pending);
        segments.GameObject.AddComponent(new ProgressBarFit
        {
            left = menu.goLastLevel.Transform,
            right = menu.goCurrentLevel.Transform,
            inset = (BadgeSize * 0.5f) + 14f,
        });

        hud.GameObject.SetActive(false);
    }

    private static (GameObject Badge, Text Number) Badge(Transform parent, string name, float x, Color color)
    {
        Image badge = UiStyle.Panel(name, parent, color, UiStyle.Center, new Vector2(x, Menu.BADGE_POS_Y), new Vector2(BadgeSize, BadgeSize), BadgeSize * 0.5f);
        badge.RaycastTarget = false;
        Text number = UiStyle.Outlined(UiStyle.Label("Number", badge.Transform, "1", 56f, Color.White, UiStyle.Center, Vector2.Zero, new Vector2(BadgeSize, BadgeSize)), 3f);
        badge.GameObject.SetActive(false);
        return (badge.GameObject, number);
    }

    /// <summary>One segment: grey while the stage is ahead, green with a tick when passed, red with a cross when failed.</summary>
    private static ProgressBarItem Segment(Transform parent)
    {
        Image image = UIFactory.CreatePanel("Segment", parent, UiStyle.Pending, 22f);
        image.RaycastTarget = false;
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

    public static void BuildSkipIntroButton(Transform root, Menu menu)
    {
        Button skip = UiStyle.Button("SkipIntro", root, "Skip", UiStyle.Primary, new Vector2(1f, 1f), new Vector2(-150f, -110f), new Vector2(220f, 100f), () =>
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
        Image panel = canvas.GameObject.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0f) });
        canvas.GameObject.SetActive(false);
        menu.panel = panel;
    }
}
