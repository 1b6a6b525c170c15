/*
 * Walks the loading, main and game screens with the shipped content folder in place of test
 * content, and asks the renderer which textures and texts were drawn. It then builds two options
 * by hand, taps one and reports it as the right choice, so that the tile's picture, its press and
 * its pass mark are all checked in one run.
 */
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The screens over the game's own content: the interface art is drawn and the art tiles still answer the finger.</summary>
public sealed class InterfaceArtTests : IDisposable
{
    /// <summary>
    /// The library is swapped before boot, so that the screens load their sprites from the real
    /// folder when they are built.
    /// </summary>
    private readonly ScreensWorld w = new(beforeBoot: s =>
        s.World.Services.Content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null));

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheScreensDrawTheirArtAndTheTilesStillChoose()
    {
        w.RunSeconds(0.5f);
        Assert.True(w.Host.Renderer.DrewTexture("art/loading/loading_bg"));
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/loading_bar_fill"));
        w.RemoveLoadingScreen();

        w.Menu.OnShowMain();
        w.RunSeconds(1.6f);
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/logo"));
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/icon_settings"));
        Assert.True(w.Host.Renderer.DrewText("Korrin"));

        // Announces a level with three stages, id 0, before the game screen shows; the progress
        // bar's segments and badge are checked below.
        Signals.Get<ShowProgressBarEvent>().Dispatch(3, 0);
        w.Menu.OnShowGame();
        var stage = new GameObject(w.World, "Stage");
        var chosen = new List<string>();
        List<ChooseItem> options = [];
        foreach (string item in new[] { "rope", "umbrella" })
        {
            ClipController clip = new GameObject(w.World, item, stage.Transform).AddComponent<ClipController>();
            // Read before the option is added, so the ids follow the list positions: rope 0,
            // umbrella 1.
            clip.id = options.Count;
            // Each pass of the loop captures its own item, so the list records which tile started
            // its clip.
            clip.eventStartCall.AddListener(() => chosen.Add(item));
            options.Add(new ChooseItem { clipControl = clip, spriteItem = w.World.Services.Content.LoadSprite("art/items/" + item) });
        }

        w.Menu.OnInitListItemButton(options);
        w.RunSeconds(0.6f);
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/tile_option"));
        Assert.True(w.Host.Renderer.DrewTexture("art/items/rope"));
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/segment_normal"));
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/level_badge"));

        ItemChooseButton rope = w.OptionButton("rope");
        Assert.Equal(256f, rope.currentImage!.RectTransform.Size.X);
        w.Tap(rope.GameObject);
        w.RunSeconds(0.3f);
        Assert.Equal(["rope"], chosen);
        // No real stage runs here, so the test sends the success signal itself; the mark is drawn
        // in the next frame.
        Signals.Get<ChooseSuccessItem>().Dispatch(rope.ID);
        w.Host.Frame();
        Assert.True(w.Host.Renderer.DrewTexture("art/ui/mark_pass"));
    }
}
