using System.Globalization;
using System.Numerics;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>
/// The game's scene as the executable builds it — session start, level lifecycle, level list and every
/// screen — on the deterministic host, with a recording sound controller and an ad manager whose banner
/// the test sets. Everything the player does goes through the pointer at on-screen positions.
/// </summary>
internal sealed class ScreensWorld : IDisposable
{
    public const string TwoLevels = GameplayWorld.TwoLevels;

    public ScreensWorld(string config = TwoLevels, int width = 1080, int height = 1920, Action<ScreensWorld>? beforeBoot = null)
    {
        Game = new TestGame(width, height, config);
        World.SetService<ISoundController>(Sound);
        AnalyticsSinks.Current.AppsFlyer = AppsFlyer;
        AdManagerFactory.SetAdManager(Ads);
        beforeBoot?.Invoke(this);
        Manager = SessionStartBuilder.BuildSessionStart(World);
        SoundController.Create(World, static name => RecordingSound.Clip(name));
        Gameplay = GameplayBuilder.Build(World);
        Levels = World.FindComponent<LevelManager>()!;
        Menu = ScreensBuilder.Build(World);
    }

    public TestGame Game { get; }

    public World World => Game.World;

    public DeterministicHost Host => Game.Host;

    public RecordingSound Sound { get; } = new();

    public BannerAds Ads { get; } = new();

    public MemoryAnalyticsSink AppsFlyer { get; } = new();

    public GameManager Manager { get; }

    public GamePlayController Gameplay { get; }

    public LevelManager Levels { get; }

    public Menu Menu { get; }

    public float Time => World.Clock.Time;

    public ChooseStagePopup Options => Menu.selectStagePopup!;

    public void WriteLevel(int templateNumber, string json) =>
        Game.WriteContent($"LevelNormal/Level{templateNumber.ToString(CultureInfo.InvariantCulture)}.json", json);

    public void RunUntil(Func<bool> condition, string what, float seconds = 60f) =>
        Host.RunUntilOrFail(condition, (int)(seconds / Host.FixedDelta), what);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Drops the loading screen, for tests of a screen that never hands over to a level.</summary>
    public void RemoveLoadingScreen()
    {
        if (Menu.gameLoadingPopup is { } loading)
        {
            World.DestroyImmediate(loading.GameObject);
            Menu.gameLoadingPopup = null;
        }
    }

    public static Vector2 CentreOf(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect.Center;

    /// <summary>A finger tap at the object's centre on screen.</summary>
    public void Tap(GameObject go) => Host.Tap(CentreOf(go));

    /// <summary>The option button whose clip object has this name.</summary>
    public ItemChooseButton OptionButton(string clipName) =>
        Options.lstItemChoose.Single(b => b.chooseItem?.clipControl?.Name == clipName);

    public bool IsShown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    public void Dispose()
    {
        Game.Dispose();
        AnalyticsSinks.Reset();
    }
}
