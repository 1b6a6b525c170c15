/*
 * Times one headless frame of a screen built once in Setup. Each call changes the pointer, wheel
 * and bar before running the frame, so the screen is never measured idle. One counter drives all
 * three, and the input pattern repeats every 40 calls.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;

namespace Korrin.Benchmarks;

/// <summary>One headless frame of a UI-heavy screen: a panel, a button, a scrolled grid of 50 numbered cells, a bar.</summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    /// <summary>
    /// Neighbouring points differ, also from last to first, so the pointer moves on every call.
    /// </summary>
    private readonly Vector2[] _path = [new(540, 400), new(540, 1170), new(300, 1500), new(100, 100)];
    private DeterministicHost _host = null!;
    private Slider _bar = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        _host = new DeterministicHost(world);
        Canvas canvas = UIFactory.CreateCanvas(world, "Canvas");
        Image panel = UIFactory.CreatePanel("panel", canvas.Transform, new Color(0, 0, 0, 0.6f), 40f);
        panel.RectTransform.Stretch(60f);
        Button start = UIFactory.CreateButton("start", panel.Transform, new Vector2(500, 160), Color.White, "Tap to start");
        start.RectTransform.AnchoredPosition = new Vector2(0, -700);
        ScrollRect list = UIFactory.CreateScrollView("list", panel.Transform, new Vector2(800, 900));
        // Fifty cells in four columns make 13 rows, 13 * 180 + 12 * 20 = 2580 high against a 900
        // view, which leaves room to scroll.
        list.Content!.GameObject.AddComponent(new GridLayoutGroup { CellSize = new Vector2(180, 180), Spacing = new Vector2(20, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 });
        for (int i = 0; i < 50; i++)
        {
            Button cell = UIFactory.CreateButton("cell", list.Content.Transform, new Vector2(180, 180), Color.White);
            UIFactory.CreateText("n", cell.Transform, (i + 1).ToString("00", CultureInfo.InvariantCulture), 60, Color.Black);
        }

        _bar = UIFactory.CreateSlider("bar", panel.Transform, new Vector2(700, 40), Color.Black, Color.White, 20f);
        // Runs the first frames outside the measurement; the counter stays at 0.
        _host.RunFrames(10);
    }

    [Benchmark]
    public void Frame()
    {
        // For example, i = 8 gives the first path point, a wheel turn of -0.5 and a bar value of
        // 0.8.
        int i = _frame++;
        _host.Input.MovePointer(_path[i % _path.Length]);
        _host.Input.WheelDelta = (i % 8) == 0 ? -0.5f : 0f;
        _bar.Value = (i % 10) / 10f;
        _host.Frame();
    }
}
