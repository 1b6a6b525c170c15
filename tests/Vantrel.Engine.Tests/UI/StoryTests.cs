/*
 * Walks one popup through its life: built in code, drawn, tapped, then faded out. The panel holds
 * the title and the button, so a CanvasGroup on the panel has to act on both. A deterministic host
 * supplies frames and taps, and the outcome is read from its recorded draw commands and a click
 * counter.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class StoryTests
{
    [Fact]
    public void APanelWithAButtonAndATextBuiltInCodeIsTappedOnScreen()
    {
        var world = new World();
        var host = new DeterministicHost(world);

        Canvas canvas = UIFactory.CreateCanvas(world, "Canvas", sortingOrder: 0, matchWidthOrHeight: 0f);
        Image panel = UIFactory.CreatePanel("Popup", canvas.Transform, new Color(0.1f, 0.1f, 0.2f, 0.9f), cornerRadius: 40f);
        panel.RectTransform.Place(UIFactory.Center, UIFactory.Center, Vector2.Zero, new Vector2(800, 600));
        panel.GameObject.AddComponent<CanvasGroup>();

        Text title = UIFactory.CreateText("Title", panel.Transform, "Coming soon", 64, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 120));
        title.OutlineWidth = 3f;

        Button close = UIFactory.CreateButton("Close", panel.Transform, new Vector2(360, 140), new Color(0.2f, 0.7f, 0.3f), "OK");
        close.RectTransform.AnchoredPosition = new Vector2(0, -150);
        int clicks = 0;
        close.OnClick.AddListener(() => clicks++);

        // A frame has to run before the renderer has any text to report.
        host.Frame();
        Assert.True(host.Renderer.DrewText("Coming soon"));
        Assert.True(host.Renderer.DrewText("OK"));

        host.Tap(close.RectTransform.CanvasRect.Center);
        Assert.Equal(1, clicks);

        // Fading the popup out and letting the pointer through, as a closing popup does.
        CanvasGroup group = panel.GetComponent<CanvasGroup>()!;
        // Alpha is answered by the missing text commands and BlocksRaycasts by the click count,
        // which must stay at 1.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // No frame is asked for after this tap, so the commands checked below come from the frames
        // the tap itself runs.
        host.Tap(close.RectTransform.CanvasRect.Center);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(host.Renderer.Commands, c => c.Kind == DrawKind.Text);
    }
}
