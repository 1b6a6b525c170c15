/*
 * Checks what the UI sends to the renderer: the order, colour, geometry and text of the draw
 * commands. Tests build a small tree under the fixture's root, call Render and read the Commands
 * list, which holds the latest render only. The canvas centre is at (540, 1170) with Y pointing
 * up, and the expected positions are worked out from there. Text layout is also read directly from
 * the Text component, with a headless device whose fixed advance per character makes widths
 * predictable.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class DrawTests
{
    private readonly UIFixture _ui = new();

    /// <summary>
    /// Draw tests need only a sprite's dimensions, so a null texture stands in for a picture.
    /// </summary>
    private static Sprite MakeSprite(string name, int w, int h) => new(name, new NullTexture(name, w, h), w, h);

    [Theory]
    [InlineData(1f, 1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(0.5f, 0f, 1f, -1f)] // a group at 0 hides everything under it
    public void NestedGroupAlphasMultiplyIntoTheColour(float outerAlpha, float innerAlpha, float imageAlpha, float expected)
    {
        RectTransform outer = UIFactory.CreateRect("outer", _ui.Root);
        outer.GameObject.AddComponent(new CanvasGroup { Alpha = outerAlpha });
        RectTransform inner = UIFactory.CreateRect("inner", outer.Transform);
        inner.GameObject.AddComponent(new CanvasGroup { Alpha = innerAlpha });
        UIFactory.CreatePanel("panel", inner.Transform, new Color(1, 1, 1, imageAlpha));
        _ui.Render();
        // A negative expected value marks the cases in which nothing at all may be drawn, not even
        // a command with zero alpha.
        if (expected < 0f)
        {
            Assert.Empty(_ui.Commands);
            return;
        }

        Assert.Equal(expected, Assert.Single(_ui.Commands).Color.A, 4);
        // The alpha that EffectiveAlpha reports must agree with the drawn one: 0.5 × 0.5 from the
        // two groups, times the image's 0.8, is 0.2.
        Assert.Equal(expected, CanvasGroup.EffectiveAlpha(inner.GameObject) * imageAlpha, 4);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndLaterSiblingsOnTop()
    {
        Canvas high = UIFactory.CreateCanvas(_ui.World, "high", sortingOrder: 5);
        Canvas low = UIFactory.CreateCanvas(_ui.World, "low", sortingOrder: -1);
        // Each panel has its own red value, which serves as its name when the order of the
        // commands is read back.
        UIFactory.CreatePanel("root0", _ui.Root, new Color(0.0f, 0, 0));
        UIFactory.CreatePanel("root1", _ui.Root, new Color(0.1f, 0, 0));
        UIFactory.CreatePanel("high", high.Transform, new Color(0.5f, 0, 0));
        UIFactory.CreatePanel("low", low.Transform, new Color(0.9f, 0, 0));

        // A nested canvas that overrides sorting leaves its parent's drawing and goes by its own order.
        Canvas popup = UIFactory.CreateSubCanvas("popup", low.Transform, sortingOrder: 3);
        UIFactory.CreatePanel("popup", popup.Transform, new Color(0.3f, 0, 0));
        _ui.Render();
        float[] reds = [.. _ui.Commands.Select(c => MathF.Round(c.Color.R, 2))];
        // By sorting order this is low at −1, the root canvas with its two panels in sibling
        // order, popup at 3 and high at 5.
        Assert.Equal([0.9f, 0.0f, 0.1f, 0.3f, 0.5f], reds);

        popup.OverrideSorting = false;
        _ui.Render();
        reds = [.. _ui.Commands.Select(c => MathF.Round(c.Color.R, 2))];
        // Without its own sorting, popup is drawn as a child of low, right after low's panel and
        // before the root canvas.
        Assert.Equal([0.9f, 0.3f, 0.0f, 0.1f, 0.5f], reds);
    }

    [Theory]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(1.5f, true, 1f)]
    [InlineData(0f, true, -1f)]
    public void RadialFillIsDrawnOverTheImageRectangle(float fill, bool clockwise, float expected)
    {
        Image image = UIFactory.CreateImage("countdown", _ui.Root, MakeSprite("ring", 160, 160));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = fill;
        _ui.Render();
        if (expected < 0f)
        {
            Assert.Empty(_ui.Commands);
            return;
        }

        DrawCommand c = Assert.Single(_ui.Commands);
        Assert.Equal(DrawKind.TextureRadial, c.Kind);
        // An amount above 1 is drawn as 1, while 0 gives no command, which the branch above
        // covers.
        Assert.Equal(expected, c.Fill);
        // The matrix maps the unit square onto the image's rectangle, so transforming (0, 0) and
        // (1, 1) gives its corners. An image of 160 around (540, 1170) runs from (460, 1090) to
        // (620, 1250).
        Assert.Equal(new Vector2(460, 1090), Vector2.Transform(Vector2.Zero, c.Matrix));
        Assert.Equal(new Vector2(620, 1250), Vector2.Transform(Vector2.One, c.Matrix));
    }

    [Fact]
    public void NativeSizeAndPreserveAspectPlaceTheSprite()
    {
        Image image = UIFactory.CreateImage("wide", _ui.Root, new Sprite("wide", new NullTexture("wide", 100, 50), 400, 200, pixelsPerUnit: 200));
        // The native size comes from the sprite's own 400 × 200 and its pixels per unit, not from
        // the texture of 100 × 50.
        Assert.Equal(new Vector2(200, 100), image.RectTransform.Size);

        image.RectTransform.SizeDelta = new Vector2(200, 200);
        image.PreserveAspect = true;
        _ui.Render();
        DrawCommand c = Assert.Single(_ui.Commands);
        // A 2:1 picture in a square of 200 keeps the full width and takes a height of 100,
        // centred, so Y runs from 1120 to 1220.
        Assert.Equal(new Vector2(440, 1120), Vector2.Transform(Vector2.Zero, c.Matrix));
        Assert.Equal(new Vector2(640, 1220), Vector2.Transform(Vector2.One, c.Matrix));

        // The letterbox is not the picture: the pointer passes there.
        Assert.False(image.ContainsCanvasPoint(new Vector2(540, 1230)));
        Assert.True(image.ContainsCanvasPoint(new Vector2(540, 1210)));
    }

    [Fact]
    public void HorizontalFillClipsTheSpriteAndPanelsCanBeRounded()
    {
        Image bar = UIFactory.CreateImage("bar", _ui.Root, MakeSprite("bar", 400, 40));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        Image panel = UIFactory.CreatePanel("panel", _ui.Root, Color.White, cornerRadius: 30f);
        panel.RectTransform.SizeDelta = new Vector2(200, 40);
        _ui.Render();
        // The fill is a clip around the sprite's draw, so the picture is cut and not squeezed. The
        // push and the pop must stay paired, or the panel drawn next would be clipped too.
        Assert.Equal([DrawKind.PushClip, DrawKind.Texture, DrawKind.PopClip, DrawKind.RoundedRect], _ui.Commands.Select(c => c.Kind));
        // The bar of 400 starts at 540 − 200 = 340, and a quarter of its width is 100.
        Assert.Equal(new RectF(340, 1150, 100, 40), _ui.Commands[0].Rect);
        Assert.Equal(new RectF(440, 1150, 200, 40), _ui.Commands[3].Rect);
        Assert.Equal(20f, _ui.Commands[3].Size); // radius capped at half the height
    }

    [Fact]
    public void TextIsDrawnAlignedScaledAndOutlined()
    {
        RectTransform box = UIFactory.CreateRect("box", _ui.Root, UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
        Text text = UIFactory.CreateText("t", box.Transform, "Tap", 40, Color.White);
        text.OutlineWidth = 3f;
        _ui.Render();
        // The outline is eight black copies drawn first, with the text itself last and so on top.
        // That is why the main command is read from the end of the list.
        Assert.Equal(9, _ui.Commands.Count);
        DrawCommand main = _ui.Commands[^1];
        // "Tap" is 3 × 22 = 66 wide at 40 with the fixed advance: centred in 400 × 200 around (540, 1170).
        Assert.Equal(new Vector2(540 - 33, 1170 + 20), main.Matrix.Translation);
        Assert.Equal(40f, main.Size);
        Assert.Equal(Color.White, main.Color);
        Assert.All(_ui.Commands.Take(8), c => Assert.Equal(Color.Black, c.Color));

        box.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        text.Alignment = TextAnchor.UpperLeft;
        _ui.Render();
        main = _ui.Commands[^1];
        // The box's scale goes into the font size, 40 × 1.2 = 48. The scaled box is 480 × 240, so
        // its upper left corner lies 240 left of the centre and 120 above it.
        Assert.Equal(48f, main.Size, 4);
        Assert.Equal(540 - 240f, main.Matrix.Translation.X, 3);
        Assert.Equal(1170 + 120f, main.Matrix.Translation.Y, 3);
    }

    [Theory]
    [InlineData("hello world foo", 110f, true, "hello|world foo")]
    [InlineData("abcdefghijklmno", 110f, true, "abcdefghij|klmno")] // a word longer than the line is cut
    [InlineData("a\n\nb", 110f, true, "a||b")]
    [InlineData("one two", 1000f, true, "one two")]
    [InlineData("hello world foo", 110f, false, "hello world foo")]
    [InlineData("", 110f, true, "")]
    public void TextWrapsAtSpacesToTheWidth(string content, float width, bool wrap, string expected)
    {
        // The headless device advances 0.55 × size per character: 11 at size 20, so 10 to a 110 line.
        RectTransform box = UIFactory.CreateRect("box", _ui.Root, UIFactory.Center, Vector2.Zero, new Vector2(width, 400));
        Text text = UIFactory.CreateText("t", box.Transform, content, 20, Color.White);
        text.Wrap = wrap;
        // Lines are joined with a bar so that breaks show in one string, and an empty line shows
        // as two bars together. "hello world" would need 121 of the 110 units, so it breaks, while
        // "world foo" takes 99 and stays on one line.
        string[] lines = [.. Enumerable.Range(0, text.LineCount).Select(text.GetLine)];
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Theory]
    [InlineData("hello world foo", 110f, 100f, 33f)] // three lines of 33 fit 100; 34 would not
    [InlineData("abcdefghij", 110f, 1000f, 20f)] // the largest size that keeps the word whole
    [InlineData("hello world foo", 10f, 10f, 12f)] // nothing fits: the minimum
    public void BestFitPicksTheLargestSizeThatFits(string content, float width, float height, float expected)
    {
        RectTransform box = UIFactory.CreateRect("box", _ui.Root, UIFactory.Center, Vector2.Zero, new Vector2(width, height));
        Text text = UIFactory.CreateText("t", box.Transform, content, 20, Color.White);
        text.BestFit = true;
        text.MinSize = 12;
        text.MaxSize = 60;
        // Read before any render, so asking for the size is enough to work out the fit. In the
        // second case ten characters take exactly 110 at size 20, and 21 would need 115.5 and cut
        // the word.
        Assert.Equal(expected, text.UsedFontSize);
        _ui.Render();
        // The size that was reported must also be the one drawn.
        Assert.All(_ui.Commands, c => Assert.Equal(expected, c.Size));
    }

    [Fact]
    public void TheLayoutOfATextIsKeptUntilItChanges()
    {
        var device = new CountingDevice();
        // Set before the text is created, so the counter sees its measurements from the first one
        // on.
        _ui.World.Services.Graphics = device;
        Text text = UIFactory.CreateText("t", _ui.Root, "a few words to wrap here", 20, Color.White);
        _ui.Render();
        int measured = device.Calls;
        // Without this the comparison below would also pass if the text were never measured
        // through this device.
        Assert.True(measured > 0);
        _ui.Render();
        _ui.Render();
        // Renders with nothing changed must reuse the layout. A measurement on each frame would
        // raise the count here.
        Assert.Equal(measured, device.Calls);
        text.Content = "changed";
        _ui.Render();
        Assert.True(device.Calls > measured);
    }

    [Theory]
    [InlineData(0, "", "")]
    [InlineData(3, "hel", "hel")]
    [InlineData(7, "hello w", "hello|w")] // the space where the line breaks counts as typed
    [InlineData(15, "hello world foo", "hello|world foo")]
    [InlineData(-1, "hello world foo", "hello|world foo")]
    public void RevealedCharactersShowTheStartOfTheLaidOutText(int visible, string content, string drawn)
    {
        var device = new CountingDevice();
        _ui.World.Services.Graphics = device;
        RectTransform box = UIFactory.CreateRect("box", _ui.Root, UIFactory.Center, Vector2.Zero, new Vector2(110, 400));
        Text text = UIFactory.CreateText("t", box.Transform, "hello world foo", 20, Color.White);
        text.VisibleCharacters = visible;
        _ui.Render();
        // Content returns only the revealed part, not the whole string that was set.
        Assert.Equal(content, text.Content);
        // Breaks come from the layout of the whole text, so a word being typed does not jump to
        // the next line half way through. With 0 visible there is no text command and the join
        // gives an empty string.
        Assert.Equal(drawn, string.Join("|", _ui.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text)));

        // Revealing more measures nothing again: the whole text was laid out once.
        int measured = device.Calls;
        // Reveals two more characters, held to the text's length of 15, while −1 stays −1 and
        // means that all are shown.
        text.VisibleCharacters = visible < 0 ? -1 : Math.Min(visible + 2, 15);
        _ui.Render();
        Assert.Equal(measured, device.Calls);

        // A new text shows whole.
        text.Content = "new";
        // Setting the content puts VisibleCharacters back to −1, so an earlier limit does not cut
        // the new text.
        Assert.Equal((-1, "new"), (text.VisibleCharacters, text.Content));
    }

    /// <summary>
    /// Passes its calls on to the headless device and counts the text measurements, so a test can
    /// tell whether a layout was worked out again.
    /// </summary>
    private sealed class CountingDevice : IGraphicsDevice
    {
        private readonly NullGraphicsDevice _inner = new();

        public int Calls { get; private set; }

        public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight) =>
            _inner.CreateSvgTexture(name, svgText, pixelWidth, pixelHeight);

        public Vector2 MeasureText(string text, float fontSize)
        {
            // Only measuring is counted; creating a texture leaves the number alone.
            Calls++;
            return _inner.MeasureText(text, fontSize);
        }
    }
}
