using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The screens over the game's own content: the interface art is drawn and the art tiles still answer the finger.</summary>
public sealed class InterfaceArtTests : IDisposable
{
    private readonly ScreensWorld _w = new(beforeBoot: s =>
        s.World.Services.Content = new ContentLibrary(Path.Join(AppContext.BaseDirectory, "content"), EngineLog.Null));

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheScreensDrawTheirArtAndTheTilesStillChoose()
    {
        _w.RunSeconds(0.5f);
        Assert.True(_w.Host.Renderer.DrewTexture("art/loading/loading_bg"));
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/loading_bar_fill"));
        _w.RemoveLoadingScreen();

        _w.Menu.OnShowMain();
        _w.RunSeconds(1.6f);
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/logo"));
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/icon_settings"));
        Assert.True(_w.Host.Renderer.DrewText("Korrin"));

        Signals.Get<ShowProgressBarEvent>().Dispatch(3, 0);
        _w.Menu.OnShowGame();
        var stage = new GameObject(_w.World, "Stage");
        var chosen = new List<string>();
        List<ChooseItem> options = [];
        foreach (string item in new[] { "rope", "umbrella" })
        {
            ClipController clip = new GameObject(_w.World, item, stage.Transform).AddComponent<ClipController>();
            clip.id = options.Count;
            clip.eventStartCall.AddListener(() => chosen.Add(item));
            options.Add(new ChooseItem { clipControl = clip, spriteItem = _w.World.Services.Content.LoadSprite("art/items/" + item) });
        }

        _w.Menu.OnInitListItemButton(options);
        _w.RunSeconds(0.6f);
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/tile_option"));
        Assert.True(_w.Host.Renderer.DrewTexture("art/items/rope"));
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/segment_normal"));
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/level_badge"));

        ItemChooseButton rope = _w.OptionButton("rope");
        Assert.Equal(256f, rope.currentImage!.RectTransform.Size.X);
        _w.Tap(rope.GameObject);
        _w.RunSeconds(0.3f);
        Assert.Equal(["rope"], chosen);
        Signals.Get<ChooseSuccessItem>().Dispatch(rope.ID);
        _w.Host.Frame();
        Assert.True(_w.Host.Renderer.DrewTexture("art/ui/mark_pass"));
    }
}
