/*
 * Checks scrolling by position, wheel, drag and coasting, the clipping of hidden content, and a
 * slider's value. The scroll tests start from LevelList, which builds a grid of logging buttons in
 * a scroll view and runs a frame so that the content gets its height. They then set the position
 * or feed pointer input, run frames and read VerticalNormalizedPosition, which is 1 at the top and
 * 0 at the bottom. With 500 units hidden, scrolling by 100 units changes it by 0.2.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class ScrollTests
{
    private readonly UIFixture _ui = new();
    private readonly List<string> _log = [];

    /// <summary>A 600 × 500 view at the centre over 4 columns × 5 rows of 150 × 200 cells: 1000 tall, 500 hidden.</summary>
    private ScrollRect LevelList()
    {
        ScrollRect scroll = UIFactory.CreateScrollView("list", _ui.Root, new Vector2(600, 500));
        // Without inertia the content stops where the input leaves it, so tests can expect exact
        // positions. The coasting test turns it on again.
        scroll.Inertia = false;
        scroll.Content!.GameObject.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(150, 200),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 4,
        });
        for (int i = 0; i < 20; i++)
        {
            _ui.AddButton("cell" + i, scroll.Content.Transform, UIFactory.Center, Vector2.Zero, new Vector2(150, 200), _log);
        }

        _ui.Host.Frame();
        return scroll;
    }

    [Fact]
    public void ContentStartsAtTheTopAndIsLaidOutByTheGrid()
    {
        ScrollRect scroll = LevelList();
        Assert.Equal(1000f, scroll.Content!.Size.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // The view spans y 920..1420: the first row is at its top.
        _ui.Tap(new Vector2(240 + 75, 1420 - 100));
        Assert.Equal("cell0 click", string.Join(",", _log));
    }

    /// <summary>
    /// The content's top edge sits at 1420 + (1 - position) × 500, so 0.5 puts it at 1670. Values
    /// beyond 0 to 1 stop at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 250f)]
    [InlineData(1.5f, 1f, 0f)]
    [InlineData(-2f, 0f, 500f)]
    [InlineData(0f, 0f, 500f)]
    public void NormalisedPositionIsClampedAndMovesTheContent(float set, float expected, float scrolledDown)
    {
        ScrollRect scroll = LevelList();
        scroll.VerticalNormalizedPosition = set;
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(1420f + scrolledDown, scroll.Content!.CanvasRect.YMax, 3);
        // A further frame lays the content out again, and the chosen position must survive it.
        _ui.Host.Frame();
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// One wheel step moves 100 units, so 2.5 steps up from the bottom cover 250 of 500 and give
    /// 0.5. From 0.1 a step down would reach -0.1 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 0.8f)] // wheel down 100 of the 500 hidden
    [InlineData(1f, 1f, 1f)] // wheel up at the top stays there
    [InlineData(0.1f, -1f, 0f)] // stops at the bottom
    [InlineData(0f, 2.5f, 0.5f)]
    public void TheWheelScrollsOverTheViewAndStopsAtTheEnds(float start, float wheel, float expected)
    {
        ScrollRect scroll = LevelList();
        scroll.VerticalNormalizedPosition = start;
        _ui.Host.Input.MovePointer(new Vector2(540, 1170));
        _ui.Host.Input.WheelDelta = wheel;
        _ui.Host.Frame();
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void TheWheelOutsideTheViewDoesNothing()
    {
        ScrollRect scroll = LevelList();
        // This point is left of the view's edge at x 240 and below its edge at y 920.
        _ui.Host.Input.MovePointer(new Vector2(100, 300));
        _ui.Host.Input.WheelDelta = -1f;
        _ui.Host.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void DraggingScrollsTheContentAndTheCellPressedFirstDoesNotClick()
    {
        ScrollRect scroll = LevelList();
        var start = new Vector2(540, 1000);
        _ui.Host.Input.PressPointer(start);
        _ui.Host.Frame();
        for (int i = 1; i <= 4; i++)
        {
            _ui.Host.Input.MovePointer(start + new Vector2(0, 50 * i));
            _ui.Host.Frame();
        }

        Assert.True(scroll.IsDragging);
        _ui.Host.Input.ReleasePointer();
        _ui.Host.Frame();
        Assert.Empty(_log);
        Assert.False(scroll.IsDragging);
        // The pointer rose 4 × 50 = 200 units, giving 1 - 200 / 500 = 0.6. The whole distance
        // counts, including the part moved before the drag was recognised.
        Assert.Equal(0.6f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void ASmallWobbleIsStillATap()
    {
        LevelList();
        _ui.Host.Input.PressPointer(new Vector2(315, 1320));
        _ui.Host.Frame();
        // A move of (4, 5), about 6.4 units, has to stay below the distance that turns a press
        // into a drag.
        _ui.Host.Input.MovePointer(new Vector2(319, 1325));
        _ui.Host.Frame();
        _ui.Host.Input.ReleasePointer();
        _ui.Host.Frame();
        Assert.Equal("cell0 click", string.Join(",", _log));
    }

    [Fact]
    public void AfterADragTheContentCoastsAndSettlesInsideItsEdges()
    {
        ScrollRect scroll = LevelList();
        scroll.Inertia = true;
        var start = new Vector2(540, 1000);
        _ui.Host.Input.PressPointer(start);
        _ui.Host.Frame();
        for (int i = 1; i <= 3; i++)
        {
            _ui.Host.Input.MovePointer(start + new Vector2(0, 40 * i));
            _ui.Host.Frame();
        }

        _ui.Host.Input.ReleasePointer();
        _ui.Host.Frame();
        // Read after the release frame, so any further drop in position comes from coasting alone.
        // Dragging up scrolls down, which is why the velocity is positive while the position
        // falls.
        float released = scroll.VerticalNormalizedPosition;
        Assert.True(scroll.Velocity.Y > 0f);
        _ui.Host.RunSeconds(6f);
        Assert.True(scroll.VerticalNormalizedPosition < released);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ContentOutsideTheViewportIsClippedForDrawingAndThePointer()
    {
        LevelList();
        _ui.Render();
        DrawCommand clip = _ui.Commands.First(c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new RectF(240, 920, 600, 500), clip.Rect);
        Assert.Equal(DrawKind.PopClip, _ui.Commands[^1].Kind);

        // Row 3 lies below the view (y 820..1020 is only half inside): below 920 nothing is hit.
        _ui.Tap(new Vector2(315, 900));
        _ui.Tap(new Vector2(315, 930));
        Assert.Equal("cell8 click", string.Join(",", _log));
    }

    [Fact]
    public void ASliderShowsItsValueWithItsFillAndFollowsThePointer()
    {
        Slider slider = UIFactory.CreateSlider("bar", _ui.Root, new Vector2(800, 40), Color.Black, Color.White);
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        slider.Value = 0.25f;
        // The bar spans x 140 to 940, so a quarter of its 800 width is a fill 200 wide from the
        // left edge.
        Assert.Equal(new RectF(140, 1150, 200, 40), slider.FillRect!.CanvasRect);
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
        slider.SetValueWithoutNotify(0.5f);
        // The clamped 7 is reported as 1, and the silent 0.5 is missing from the list.
        Assert.Equal([0.25f, 1f], values);

        // Press at three quarters, drag to the left end.
        _ui.Host.Input.PressPointer(new Vector2(740, 1170));
        _ui.Host.Frame();
        // The value follows from where the pointer is along the bar: (740 - 140) / 800 = 0.75.
        // Dragging to -50, past the left end, is held at 0.
        Assert.Equal(0.75f, slider.Value, 4);
        _ui.Host.Input.MovePointer(new Vector2(-50, 1170));
        _ui.Host.Frame();
        Assert.Equal(0f, slider.Value);
        _ui.Host.Input.ReleasePointer();
        _ui.Host.Frame();

        slider.Interactable = false;
        _ui.Tap(new Vector2(740, 1170));
        Assert.Equal(0f, slider.Value);
    }
}
