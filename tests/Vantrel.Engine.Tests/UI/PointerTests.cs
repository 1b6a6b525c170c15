/*
 * Checks which UI object the pointer reaches and what that object then does: clicks, enter and
 * exit, press tint and release. Most tests place buttons A and B with Overlapping, drive the
 * pointer through the fixture or the host's input, and read the order of events from the shared
 * _log. Buttons write "name click" there, and PointerRecorder components add enter, exit and up
 * entries. Presses and moves made directly on the host input are followed by a host frame before
 * results are read. The last test builds its own fixtures, to compare drawn quads with hit areas
 * at several screen sizes.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the scene nor the
    /// log carries over from one case to the next.
    /// </summary>
    private readonly UIFixture _ui = new();
    private readonly List<string> _log = [];

    // A at the centre, B a later sibling overlapping A's right half.
    private (Button A, Button B) Overlapping()
    {
        // A spans x 440 to 640 and B spans 540 to 740, both over y 1070 to 1270. So x = 460 is
        // only A, 590 is both and 700 is only B, which are the points used throughout.
        Button a = _ui.AddButton("A", _ui.Root, UIFactory.Center, Vector2.Zero, new Vector2(200, 200), _log);
        Button b = _ui.AddButton("B", _ui.Root, UIFactory.Center, new Vector2(100, 0), new Vector2(200, 200), _log);
        return (a, b);
    }

    [Theory]
    [InlineData(590f, 1170f, "B click")] // in both: the later sibling is on top
    [InlineData(460f, 1170f, "A click")] // only A
    [InlineData(700f, 1170f, "B click")] // only B
    [InlineData(100f, 300f, "")] // empty space: nothing
    public void TheTopmostTargetUnderThePointerGetsTheClick(float x, float y, string expected)
    {
        Overlapping();
        _ui.Tap(new Vector2(x, y));
        Assert.Equal(expected, string.Join(",", _log));
        Assert.Equal(expected.Length > 0, _ui.Ui.IsPointerOverUI);
    }

    [Fact]
    public void AHigherCanvasIsHitBeforeALaterSiblingOfALowerOne()
    {
        // Top covers x 490 to 590 at the centre. A and B are created afterwards and lie under the
        // same point, so only the sorting order of 5 can put Top in front.
        Canvas over = UIFactory.CreateCanvas(_ui.World, "Over", sortingOrder: 5);
        _ui.AddButton("Top", over.Transform, UIFactory.Center, Vector2.Zero, new Vector2(100, 100), _log);
        _ui.Host.Frame();
        Overlapping();
        _ui.Tap(new Vector2(540, 1170));
        Assert.Equal("Top click", string.Join(",", _log));
    }

    [Fact]
    public void EnterAndExitFollowThePointerAcrossOverlappingTargets()
    {
        (Button a, Button b) = Overlapping();
        a.GameObject.AddComponent(new PointerRecorder { Log = _log });
        b.GameObject.AddComponent(new PointerRecorder { Log = _log });

        _ui.MoveTo(new Vector2(100, 100));
        _ui.MoveTo(new Vector2(460, 1170));
        Assert.True(a.IsPointerInside);
        _ui.MoveTo(new Vector2(470, 1170)); // still A: nothing new
        _ui.MoveTo(new Vector2(590, 1170)); // B covers A here
        Assert.False(a.IsPointerInside);
        Assert.True(b.IsPointerInside);
        _ui.MoveTo(null); // left the canvas
        // Moving from A straight to B logs A's exit before B's enter, and moving to null still
        // gives B its exit.
        Assert.Equal("A enter,A exit,B enter,B exit", string.Join(",", _log));
        Assert.False(b.IsPointerInside);
    }

    [Fact]
    public void HoverAndPressTintTheButtonWithoutTouchingItsColour()
    {
        (_, Button b) = Overlapping();
        Image image = (Image)b.TargetGraphic!;
        image.Color = new Color(1, 0, 0, 0.5f);
        _ui.MoveTo(new Vector2(700, 1170));
        Assert.Equal(b.Colors.Highlighted, b.CurrentTint);
        _ui.Host.Input.PressPointer(new Vector2(700, 1170));
        _ui.Host.Frame();
        Assert.Equal(b.Colors.Pressed, b.CurrentTint);
        _ui.Render();
        // B is the later sibling, so its image is the last quad drawn. Red comes out as 0.75
        // although the image holds 1, while alpha stays 0.5: the tint is applied when drawing and
        // leaves image.Color alone.
        DrawCommand quad = _ui.Commands.Last(c => c.Kind == DrawKind.Quad);
        Assert.Equal(0.75f, quad.Color.R, 4);
        Assert.Equal(0.5f, quad.Color.A, 4);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
    }

    [Theory]
    [InlineData("press, release outside")]
    [InlineData("press A, release on B")]
    public void AReleaseAwayFromThePressedControlLetsGoWithoutAClick(string how)
    {
        (Button a, Button b) = Overlapping();
        a.GameObject.AddComponent(new PointerRecorder { Log = _log });
        b.GameObject.AddComponent(new PointerRecorder { Log = _log });
        _ui.Host.Input.PressPointer(new Vector2(460, 1170));
        _ui.Host.Frame();
        // The move and the release happen with no frame between them, so the UI meets both at
        // once. The up event must still go to A, where the press began, and not to whatever lies
        // under the pointer.
        _ui.Host.Input.MovePointer(how.Contains("outside", StringComparison.Ordinal) ? new Vector2(100, 100) : new Vector2(700, 1170));
        _ui.Host.Input.ReleasePointer();
        _ui.Host.Frame();
        Assert.DoesNotContain("A click", _log);
        Assert.DoesNotContain("B click", _log);
        Assert.Contains("A up", _log);
        Assert.False(a.IsPointerDown);
    }

    [Fact]
    public void ADisabledButtonOrANonInteractableGroupIgnoresClicks()
    {
        (_, Button b) = Overlapping();
        b.Interactable = false;
        _ui.Tap(new Vector2(700, 1170));
        Assert.Empty(_log);
        Assert.Equal(b.Colors.Disabled, b.CurrentTint);

        b.Interactable = true;
        // The group sits on the root, above B. B's own Interactable stays true, yet
        // IsInteractable() is false because the group's setting counts as well.
        CanvasGroup group = _ui.Root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Tap(new Vector2(700, 1170));
        Assert.Empty(_log);
        Assert.False(b.IsInteractable());

        group.Interactable = true;
        _ui.Tap(new Vector2(700, 1170));
        Assert.Equal("B click", string.Join(",", _log));

        // Still the target: a disabled button on top is not clicked through.
        b.Interactable = false;
        // x = 590 lies over both buttons. B is disabled but still takes the hit, so A stays silent
        // and the log keeps its single earlier entry.
        _ui.Tap(new Vector2(590, 1170));
        Assert.Equal("B click", string.Join(",", _log));
    }

    [Fact]
    public void AGroupThatDoesNotBlockRaycastsLetsThePointerThroughToWhatIsBelow()
    {
        (_, Button b) = Overlapping();
        RectTransform holder = UIFactory.CreateRect("holder", _ui.Root);
        holder.Stretch();
        CanvasGroup outer = holder.GameObject.AddComponent<CanvasGroup>();
        RectTransform inner = UIFactory.CreateRect("inner", holder.Transform);
        inner.Stretch();
        // The inner group keeps its own default settings. Once outer stops blocking, Cover must
        // let the pointer through all the same, so the inner group does not shield it from the
        // outer one.
        inner.GameObject.AddComponent<CanvasGroup>();
        _ui.AddButton("Cover", inner.Transform, UIFactory.Center, Vector2.Zero, new Vector2(600, 600), _log);

        _ui.Tap(new Vector2(590, 1170));
        Assert.Equal("Cover click", string.Join(",", _log));

        outer.BlocksRaycasts = false;
        _ui.Tap(new Vector2(590, 1170));
        Assert.Equal("Cover click,B click", string.Join(",", _log));
        _ = b;
    }

    [Fact]
    public void ClickListenersRunInOrderAndCanBeRemoved()
    {
        (_, Button b) = Overlapping();
        void Second() => _log.Add("second");
        b.OnClick.AddListener(Second);
        _ui.Tap(new Vector2(700, 1170));
        // Delegates made from the same method and target compare equal, so naming Second again is
        // enough to find the listener added earlier.
        b.OnClick.RemoveListener(Second);
        _ui.Tap(new Vector2(700, 1170));
        Assert.Equal("B click,second,B click", string.Join(",", _log));
    }

    [Fact]
    public void ADeactivatedOrZeroScaleButtonIsNotHit()
    {
        (Button a, Button b) = Overlapping();
        b.GameObject.SetActive(false);
        // The point is in the overlap, so with B inactive the click falls to A. The next tap hits
        // A's centre, where a zero-scale button must add nothing to the log.
        _ui.Tap(new Vector2(590, 1170));
        a.Transform.LocalScale = Vector3.Zero;
        _ui.Tap(new Vector2(540, 1170));
        Assert.Equal("A click", string.Join(",", _log));
    }

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1080, 2340, 0f },
        { 720, 1560, 0f },
        { 1366, 1900, 1f },
        { 413, 913, 0.5f },
    };

    /// <summary>Taps just inside and just outside every edge of each drawn quad.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void DrawingAndHitTestingAgreeAtEveryScreenSize(int width, int height, float match)
    {
        // Most of these screens give a fractional scale, about 0.43 for 413 × 913 at match 0.5, so
        // rounding in only one of drawing or hit testing would show up.
        var ui = new UIFixture(width, height, match);
        var log = new List<string>();
        Vector2[] anchors = [new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 1), new(1, 0)];
        Vector2[] offsets = [new(80, 90), new(-75, -65), new(13.3f, -7.7f), new(95, -120), new(-60, 200)];
        var buttons = new List<Button>();
        for (int i = 0; i < anchors.Length; i++)
        {
            Button b = ui.AddButton("b" + i, ui.Root, anchors[i], offsets[i], new Vector2(101, 73), log);
            buttons.Add(b);
        }

        buttons[2].Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f); // mid-pulse
        // The panel draws nothing itself; it only adds a second scale above the nested button. The
        // count check below relies on this, expecting one quad per button.
        RectTransform panel = UIFactory.CreateRect("panel", ui.Root, new Vector2(0.3f, 0.7f), new Vector2(10, 10), new Vector2(300, 300));
        panel.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        buttons.Add(ui.AddButton("nested", panel.Transform, new Vector2(1, 0), new Vector2(-20, 30), new Vector2(57, 41), log));

        ui.Host.Frame();
        // Quads are paired with buttons by index, so buttons must be listed in the order they are
        // drawn. The nested one comes last because its panel is the last sibling.
        List<DrawCommand> quads = [.. ui.Commands.Where(c => c.Kind == DrawKind.Quad)];
        Assert.Equal(buttons.Count, quads.Count);
        const float e = 0.01f;
        for (int i = 0; i < quads.Count; i++)
        {
            // The quad's matrix maps the unit square to canvas pixels, so transforming (0, 0) and
            // (1, 1) gives its drawn corners.
            Vector2 lo = Vector2.Transform(Vector2.Zero, quads[i].Matrix);
            Vector2 hi = Vector2.Transform(Vector2.One, quads[i].Matrix);
            Vector2 mid = (lo + hi) * 0.5f;
            Vector2[] inside = [new(lo.X + e, mid.Y), new(hi.X - e, mid.Y), new(mid.X, lo.Y + e), new(mid.X, hi.Y - e)];
            Vector2[] outside = [new(lo.X - e, mid.Y), new(hi.X + e, mid.Y), new(mid.X, lo.Y - e), new(mid.X, hi.Y + e)];
            string name = buttons[i].Name + " click";
            foreach (Vector2 p in inside)
            {
                log.Clear();
                ui.Tap(p);
                Assert.Equal(name, string.Join(",", log));
            }

            foreach (Vector2 p in outside)
            {
                log.Clear();
                ui.Tap(p);
                // Checks only that this button was not clicked; an outside point is allowed to
                // land on something else.
                Assert.DoesNotContain(name, log);
            }
        }
    }
}
