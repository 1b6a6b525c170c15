/*
 * Builds a busy screen of nested groups, buttons, a scrolling grid, a slider and a second canvas,
 * then checks that running it allocates no managed memory on the current thread. A warm-up run
 * comes before the first reading, so one-time costs such as growing buffers are not counted.
 */
using System.Numerics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public class AllocationTests
{
    [Fact]
    public void ASteadyUiFrameAllocatesNothing()
    {
        var ui = new UIFixture();
        var log = new List<string>();
        Image panel = UIFactory.CreatePanel("panel", ui.Root, new Color(0, 0, 0, 0.6f), 40f);
        panel.RectTransform.Stretch(60f);
        panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0.9f });
        Button start = ui.AddButton("start", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(500, 160), log, radius: 30f);
        UIFactory.CreateText("label", start.Transform, "Tap to start", 64, Color.White).OutlineWidth = 3f;
        ScrollRect list = UIFactory.CreateScrollView("list", panel.Transform, new Vector2(800, 900));
        list.Content!.GameObject.AddComponent(new GridLayoutGroup { CellSize = new Vector2(180, 180), Spacing = new Vector2(20, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 });
        // Four columns give six rows, 6 × 180 + 5 × 20 = 1180 high, more than the 900 of the view,
        // so the wheel has something to scroll.
        for (int i = 0; i < 24; i++)
        {
            Button cell = ui.AddButton("cell" + i, list.Content.Transform, UIFactory.Center, Vector2.Zero, new Vector2(180, 180), log);
            UIFactory.CreateText("n", cell.Transform, (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), 60, Color.Black);
        }

        Slider bar = UIFactory.CreateSlider("bar", panel.Transform, new Vector2(700, 40), Color.Black, Color.White, 20f);
        Canvas popup = UIFactory.CreateSubCanvas("popup", ui.Root, 5);
        UIFactory.CreatePanel("shade", popup.Transform, new Color(0, 0, 0, 0.3f));

        Vector2[] path = [new(540, 400), new(540, 1170), new(300, 1500), new(100, 100)];
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ui.Host.Input.MovePointer(path[i % path.Length]);
                ui.Host.Input.WheelDelta = (i % 8) == 0 ? -0.5f : 0f;
                bar.Value = (i % 10) / 10f;
                panel.Alpha = 0.5f + ((i % 5) * 0.1f);
                ui.Host.Frame();
            }
        }

        // The patterns repeat after 4, 8, 10 and 5 frames, so 40 frames hold one full cycle and
        // the measured 200 meet no new combination.
        Frames(40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The pointer moves over the buttons but is never pressed, so none may have logged
        // anything.
        Assert.Empty(log);
    }
}
