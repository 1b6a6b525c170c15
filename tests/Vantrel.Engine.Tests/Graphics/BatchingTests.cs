/*
 * Checks two parts of drawing: how a sequence of draws is grouped into draw calls and texture
 * switches, and how pictures are packed on shared atlas pages. The counter is first fed short
 * letter strings, then exercised through a recording renderer with a whole frame. The packer is
 * tested alone for placement rules, then through the null graphics device, which opens a new page
 * when a picture finds no room.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Tests.Graphics;

/// <summary>How draws are counted into draw calls, and how pictures are placed on atlas pages.</summary>
public class BatchingTests
{
    /// <summary>A frame as letters: a texture per letter, "t" after a letter for triangles, "|" for a flush.</summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("A A A", 1, 0)]
    [InlineData("A B A", 3, 2)]
    [InlineData("A A B B", 2, 1)]
    [InlineData("A | A", 2, 0)]
    [InlineData("A At A", 3, 0)]
    [InlineData("A | B | B", 3, 1)]
    public void DrawCallsBreakAtATextureKindOrFlush(string frame, int drawCalls, int switches)
    {
        // The default value is ready for use, and the first draw is not a switch. In "A At A" the
        // kind changes twice, giving 3 calls but 0 switches. In "A | B | B" the texture is
        // remembered across flushes, so A to B counts as a switch and B to B does not.
        var counter = default(DrawBatchCounter<char>);
        foreach (string token in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                counter.Flush();
            }
            else
            {
                counter.Draw(token[0], token.Length > 1 ? PrimitiveKind.Triangles : PrimitiveKind.Quads);
            }
        }

        Assert.Equal((drawCalls, switches), (counter.DrawCalls, counter.TextureSwitches));
    }

    [Fact]
    public void ThePagesFillsAndTextOfAFrameCountAsTheWindowWouldDrawThem()
    {
        var device = new NullGraphicsDevice();
        ITexture a = device.CreateSvgTexture("a", "", 100, 100);
        ITexture b = device.CreateSvgTexture("b", "", 300, 40);
        // At half the page width a picture gets no place on a shared page and is its own Page.
        ITexture huge = device.CreateSvgTexture("huge", "", NullGraphicsDevice.PageSize / 2, 10);
        ITexture small = device.CreateSvgTexture("small", "", 20, 20);
        Assert.Same(a.Page, b.Page);
        Assert.Same(a.Page, small.Page);
        Assert.Same(huge, huge.Page);

        var r = new RecordingRenderer();
        r.BeginFrame(100, 100, Color.Black);
        r.DrawTexture(a, Matrix3x2.Identity, Color.White);
        r.FillQuad(Matrix3x2.Identity, Color.White); // the page's white texel: same batch
        r.DrawTexture(b, Matrix3x2.Identity, Color.White);
        r.DrawTexture(b, Matrix3x2.Identity, Color.Clear); // invisible: drawn by nobody
        r.DrawText("Play", Vector2.Zero, 30f, Color.White); // the glyph atlas: a switch
        r.DrawText("Quit", Vector2.Zero, 30f, Color.White);
        r.PushClip(new RectF(0, 0, 50, 50)); // a flush
        r.DrawText("Back", Vector2.Zero, 30f, Color.White);
        r.DrawTexture(huge, Matrix3x2.Identity, Color.White);
        r.PopClip();
        r.EndFrame();
        // Call 1 is a, the fill and b, all on one page. Call 2 is "Play" and "Quit", after the
        // first switch. The clip ends that batch, so "Back" is call 3 without a switch, and huge
        // is call 4 with the second.
        Assert.Equal((4, 2), (r.DrawCalls, r.TextureSwitches));

        r.BeginFrame(100, 100, Color.Black);
        // The totals stay readable after EndFrame and go back to zero only when the next frame
        // begins.
        Assert.Equal((0, 0), (r.DrawCalls, r.TextureSwitches));
    }

    [Fact]
    public void PicturesOnAPageNeverOverlapTheirGuttersNorLeaveThePage()
    {
        const int Size = 512;
        var packer = new AtlasPacker(Size);
        // A fixed seed repeats the same sizes on each run with the same generator, so a failure
        // can be reproduced.
        var rng = new Random(3);
        var placed = new List<AtlasSlot>();
        for (int i = 0; i < 400; i++)
        {
            // Mostly small parts with the odd tall or wide one, as a level's art is.
            int w = rng.Next(1, i % 17 == 0 ? 300 : 60);
            int h = rng.Next(1, i % 13 == 0 ? 300 : 60);
            // Refusals are expected as the page fills, and those pictures are skipped.
            if (packer.TryPlace(w, h, out AtlasSlot slot))
            {
                Assert.Equal((w, h), (slot.Width, slot.Height));
                placed.Add(slot);
            }
        }

        // Without this, a packer that refused nearly everything would pass, as there would be few
        // pairs to compare.
        Assert.True(placed.Count > 50, $"only {placed.Count} pictures were placed");
        const int G = AtlasPacker.Gutter;
        for (int i = 0; i < placed.Count; i++)
        {
            AtlasSlot s = placed[i];
            Assert.True(s.X - G >= 0 && s.Y - G >= 0 && s.X + s.Width + G <= Size && s.Y + s.Height + G <= Size, $"{s} leaves the page");
            for (int j = i + 1; j < placed.Count; j++)
            {
                AtlasSlot t = placed[j];
                // Each picture owns a gutter on all its sides, so neighbours must be at least two
                // gutters apart along X or Y. Separation on one axis is enough.
                bool apart = s.X + s.Width + G <= t.X - G || t.X + t.Width + G <= s.X - G
                    || s.Y + s.Height + G <= t.Y - G || t.Y + t.Height + G <= s.Y - G;
                Assert.True(apart, $"{s} and {t} overlap with their gutters");
            }
        }
    }

    /// <summary>
    /// The widest picture that fits leaves exactly one gutter at each side; one pixel more is
    /// refused, and so is a zero width.
    /// </summary>
    [Theory]
    [InlineData(512 - (2 * AtlasPacker.Gutter), 10, true)]
    [InlineData(512 - (2 * AtlasPacker.Gutter) + 1, 10, false)]
    [InlineData(0, 10, false)]
    public void APictureGoesOnAPageOnlyWithItsGutter(int width, int height, bool fits)
    {
        var packer = new AtlasPacker(512);
        Assert.Equal(fits, packer.TryPlace(width, height, out _));
        // Asked after the placement, so the answer must still be true with one such picture
        // already on the page.
        Assert.Equal(fits, packer.Fits(width, height));
    }

    [Fact]
    public void AFullPageRefusesAndTheDeviceStartsAnotherWhileSmallPicturesStillFillTheFirst()
    {
        var device = new NullGraphicsDevice();
        // With its gutters a picture takes exactly half the page each way, so four would fill a
        // page. Three are placed, then the small one takes part of the last quarter, and the
        // fourth big one no longer fits.
        int side = (NullGraphicsDevice.PageSize / 2) - (2 * AtlasPacker.Gutter);
        ITexture[] quarters = [.. Enumerable.Range(0, 3).Select(i => device.CreateSvgTexture($"q{i}", "", side, side))];
        ITexture small = device.CreateSvgTexture("small", "", 30, 30);
        // Too wide for what is left beside the small one: a new page.
        ITexture last = device.CreateSvgTexture("last", "", side, side);
        ITexture later = device.CreateSvgTexture("later", "", 30, 30);
        Assert.All(quarters, q => Assert.Same(quarters[0].Page, q.Page));
        Assert.Same(quarters[0].Page, small.Page);
        Assert.NotSame(quarters[0].Page, last.Page);
        // The first page still has room for small pictures, and they go there.
        Assert.Same(quarters[0].Page, later.Page);
    }
}
