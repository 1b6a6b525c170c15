/*
 * Runs the engine against a real raylib window and judges it by pixels, counters and saved files.
 * Each test checks for a display, opens a WindowHost and only then creates textures, because those
 * come from the services that Open fills in. Two tests let the host run its loop with probe
 * components in the world; one draws its frames by hand to compare the window with the saved
 * canvas; one only compares font atlases. The nested classes supply the scenes and record what the
 * assertions read after the run.
 */
using System.Numerics;
using SkiaSharp;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.RaylibBackend.Tests;

/// <summary>Opens the real window (under Xvfb in CI); skipped where there is no display.</summary>
/// <remarks>All windowed tests live in this class: raylib has one window per process, so they must not run in parallel.</remarks>
public sealed unsafe class WindowSmokeTests
{
    /// <summary>
    /// The yellow triangle fills only the upper right corner, which makes the art asymmetric;
    /// without that, FlipX could not be seen.
    /// </summary>
    private const string ArtSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="400" height="400" viewBox="0 0 400 400">
          <rect x="0" y="0" width="400" height="400" rx="40" fill="#e02020"/>
          <polygon points="400,0 400,200 200,0" fill="#ffd000"/>
        </svg>
        """;

    /// <summary>
    /// Background and panel differ from each other and from the art by far more than AssertNear's
    /// tolerance, so a misplaced shape cannot pass.
    /// </summary>
    private static readonly Color Background = Color.FromHex("#203060");
    private static readonly Color Panel = Color.FromHex("#20c040");

    [SkippableFact]
    public void SixtyFramesDrawSpritesTextAndShapesIntoAPortraitScreenshot()
    {
        SkipWithoutDisplay();
        using var temp = new TempFolder();
        string shot = temp.File("shots/shot.png");
        string stateFile = temp.File("window.json");
        var store = new FlushSpyStore();
        // The store goes in before the world exists, because the world is built from the services;
        // the spy learns its world afterwards.
        var services = new EngineServices { Store = store };
        using var log = new EngineLog(null);
        using var host = new WindowHost(new WindowHostOptions { MaxFrames = 60, ScreenshotPath = shot, FixedStep = true, WindowStateFile = stateFile }, log);
        OpenOrSkip(host, services);

        Assert.True(services.Platform.HasWindow);
        Assert.IsType<RaylibGraphicsDevice>(services.Graphics);
        Assert.IsType<RaylibInput>(services.Input);
        Assert.InRange(services.Screen.PixelScale, 0.1f, 2f);

        var world = new World(services);
        store.World = world;
        // The scene must follow OpenOrSkip: it creates a texture and reads the pixel scale.
        AllocationProbe probe = BuildScene(world);
        int exit = host.Run(world);

        Assert.Equal(0, exit);
        Assert.Equal(60, host.FrameCount);
        Assert.Equal(60, world.Clock.FrameCount);
        // Fixed step: exactly 1/60 s of game time per frame.
        Assert.Equal(1f, world.Clock.Time, 3);
        // The spy notes the frame count at the last flush, so 60 or more means a flush came after
        // the final frame. A store never flushed still reads -1.
        Assert.True(store.FlushedAfterFrame >= 60, "the store was not flushed on quit");
        // Zero allocated bytes is the rule for steady frames. The probe starts at -1, so a run
        // that never reached its second reading fails too.
        Assert.Equal(0, probe.SteadyBytes);

        WindowSize? remembered = WindowStateFile.Load(stateFile, out string? error);
        Assert.Null(error);
        Assert.NotNull(remembered);
        // 1080 / 2340 is about 0.4615; the margin allows for a window size in whole pixels.
        Assert.InRange((float)remembered.Value.Width / remembered.Value.Height, 0.44f, 0.48f);

        using SKBitmap image = SKBitmap.Decode(shot);
        Assert.NotNull(image);
        Assert.InRange(image.Height, 390, 2340);
        Assert.InRange((float)image.Width / image.Height, (1080f / 2340f) - 0.005f, (1080f / 2340f) + 0.005f);
        // Image pixels per canvas pixel; the screenshot's height depends on the window that the
        // display allowed.
        float s = image.Height / 2340f;
        // Takes canvas coordinates and flips y, since image row 0 is the top. For an image 1170
        // high, At(540, 320) reads pixel (270, 1010).
        SKColor At(float cx, float cy) => image.GetPixel((int)(cx * s), (int)((2340 - cy) * s));

        AssertNear(Background, At(20, 20));
        AssertNear(Panel, At(540, 320));
        // The sprite sits at world (0, 4): canvas (540, 1570); its red body, and the yellow corner mirrored to the left by FlipX.
        AssertNear(Color.FromHex("#e02020"), At(540, 1500));
        // This is 20 canvas pixels in from the sprite's left and top edges, well inside the
        // mirrored triangle.
        AssertNear(Color.FromHex("#ffd000"), At(540 - 180, 1570 + 180));
        // The radial wipe fills the right half (clockwise from 12 o'clock, half a turn).
        AssertNear(Color.FromHex("#e02020"), At(200 + 150, 700));
        // The wipe's square spans x 0 to 400 and is centred on (200, 700), so the two samples lie
        // 150 to either side of the middle.
        AssertNear(Background, At(200 - 150, 700));
        // The clipped text: white pixels inside the clip, none of the same line outside it.
        Assert.True(CountWhite(image, 100 * s, (2340 - 560) * s, 900 * s, (2340 - 440) * s) > 50, "no text drawn");
        // The text starts at x 20 but the clip at x 100, so this strip would hold white pixels if
        // clipping failed.
        Assert.Equal(0, CountWhite(image, 0, (2340 - 560) * s, 100 * s, (2340 - 440) * s));
        Assert.True(CountColours(image) >= 8, "the screenshot has too few colours to be a drawn frame");
    }

    [SkippableFact]
    public void ARememberedSizeIsRestoredAClickInABarHitsNothingAndACloseRequestEndsTheRun()
    {
        SkipWithoutDisplay();
        using var temp = new TempFolder();
        string stateFile = temp.File("window.json");
        // Wider than the canvas: bars left and right.
        WindowStateFile.Save(stateFile, new WindowSize(800, 900));
        var services = new EngineServices();
        using var log = new EngineLog(null);
        using var host = new WindowHost(new WindowHostOptions { MaxFrames = 300, FixedStep = true, WindowStateFile = stateFile }, log);
        OpenOrSkip(host, services);
        var world = new World(services);
        var probe = new GameObject(world, "pointer").AddComponent<PointerProbe>();
        probe.Host = host;
        // Leaves the store dirty, so that the IsDirty check after the run proves a flush on
        // closing.
        world.Store.SetInt("written", 7);
        Assert.Equal(0, host.Run(world));

        // Closing stops after the frame that asked, and what was written is flushed.
        Assert.Equal(31, host.FrameCount);
        Assert.False(world.Store.IsDirty);

        // In an 800 by 900 window the height limits the canvas, giving 900 / 2340.
        Assert.Equal(900f / 2340f, probe.ScaleAtStart, 4);
        Assert.True(probe.Moved, "the pointer never reached the window");
        // InBar begins as a non-null value, so null can only come from the reading taken in the
        // bar.
        Assert.Null(probe.InBar);
        Assert.NotNull(probe.InCanvas);
        // Window (400, 450) is the canvas centre.
        Assert.InRange(probe.InCanvas.Value.X, 537f, 543f);
        Assert.InRange(probe.InCanvas.Value.Y, 1167f, 1173f);

        // The resize mid-run: the canvas is drawn at the new size, art scale follows, and the size is remembered.
        Assert.Equal(700, host.Renderer!.TargetHeight);
        Assert.Equal(700f / 2340f, services.Screen.PixelScale, 4);
        Assert.Equal(new WindowSize(700, 700), WindowStateFile.Load(stateFile, out _));
    }

    [SkippableFact]
    public void PackedPicturesNeverSampleTheirNeighboursAndTheWindowShowsTheScreenshotsFrameBetweenTheBars()
    {
        SkipWithoutDisplay();
        using var temp = new TempFolder();
        string stateFile = temp.File("window.json");
        // Wider than the canvas: bars left and right, and an odd width so the area's offset is not even.
        WindowStateFile.Save(stateFile, new WindowSize(801, 900));
        var services = new EngineServices();
        using var log = new EngineLog(null);
        // No frame limit is needed, because this test never calls Run.
        using var host = new WindowHost(new WindowHostOptions { WindowStateFile = stateFile }, log);
        OpenOrSkip(host, services);
        static string Solid(string fill) =>
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40" fill="{fill}"/></svg>""";

        // Side by side on one page: a red picture and a green one right after it.
        ITexture red = services.Graphics.CreateSvgTexture("red", Solid("#ff0000"), 40, 40);
        ITexture green = services.Graphics.CreateSvgTexture("green", Solid("#00ff00"), 40, 40);
        // A precondition: on separate pages there would be no neighbour to bleed in, and the green
        // check below would prove nothing.
        Assert.Same(red.Page, green.Page);

        var world = new World(services);
        var camera = new GameObject(world, "camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Blue holds no green, as does the red picture, so any green in the first frame must come
        // from the neighbouring picture.
        camera.BackgroundColor = Color.FromHex("#0000ff");
        world.Overlays.Add(new ScaledCopies(red));
        RaylibRenderer renderer = host.Renderer!;
        // The frame is drawn by hand, so the window's size is waited for here as the loop would.
        for (int i = 0; i < 200 && Raylib_cs.Raylib.GetRenderWidth() != 801; i++)
        {
            // Polling lets raylib take in the resize. The wait is bounded at 200 turns of 10 ms,
            // about two seconds, after which the test goes on with the size it has.
            Raylib_cs.Raylib.WaitTime(0.01);
            Raylib_cs.Raylib.PollInputEvents();
        }

        // Nothing else tells the renderer the size here, and it must know it before drawing, since
        // the fit and the canvas size follow from it.
        renderer.SetWindowSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        var bars = Color.FromHex("#ff00ff");
        world.Step(1f / 60f);
        // The back buffer takes the window's new size at a swap.
        for (int i = 0; i < 3; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.EndDrawing();
        }

        Raylib_cs.Raylib.BeginDrawing();
        world.Render(renderer);
        renderer.Present(bars);
        // The screen has to be read before EndDrawing, which swaps the buffers and would take the
        // drawn frame away.
        Raylib_cs.Image screen = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.EndDrawing();
        string windowFile = temp.File("window.png");
        Assert.True(Raylib_cs.Raylib.ExportImage(screen, windowFile));
        // A raylib image lives in native memory, which the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(screen);
        string shotFile = temp.File("shot.png");
        Assert.True(renderer.SaveCanvasPng(shotFile));

        using SKBitmap window = SKBitmap.Decode(windowFile);
        using SKBitmap shot = SKBitmap.Decode(shotFile);
        CanvasFit fit = renderer.Fit;
        Assert.True(fit.OffsetX > 0, "the window should have bars at its sides");
        // The saved file holds the canvas area alone, without bars, so its pixel (x, y) lies at
        // the fit's offset plus (x, y) in the window.
        Assert.Equal((fit.AreaWidth, fit.AreaHeight), (shot.Width, shot.Height));
        int maxGreen = 0, redPixels = 0, differing = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                SKColor c = shot.GetPixel(x, y);
                maxGreen = Math.Max(maxGreen, c.Green);
                // Counts nearly pure red only; edge pixels mixed with the blue background are left
                // out.
                redPixels += c.Red > 250 && c.Blue < 5 ? 1 : 0;
                SKColor w = window.GetPixel(fit.OffsetX + x, fit.OffsetY + y);
                // The three channel differences are summed, and a pixel counts as different only
                // above 6, which ignores rounding.
                differing += Math.Abs(w.Red - c.Red) + Math.Abs(w.Green - c.Green) + Math.Abs(w.Blue - c.Blue) > 6 ? 1 : 0;
            }
        }

        Assert.True(redPixels > 1000, "the red copies were not drawn");
        // A level or two of green is allowed as rounding; real sampling of the neighbour would
        // give far more at the edges.
        Assert.True(maxGreen <= 2, $"the green neighbour bled into the red picture's edges (green up to {maxGreen})");
        // One pixel in a thousand may differ: for an area of 415 by 900 that is 373.
        Assert.True(differing <= shot.Width * shot.Height / 1000, $"{differing} pixels of the window differ from the screenshot");
        // Samples the middle of the left bar; the next line works out the middle of the right bar
        // from what remains beyond the area.
        AssertNear(bars, window.GetPixel(fit.OffsetX / 2, window.Height / 2));
        AssertNear(bars, window.GetPixel(fit.OffsetX + fit.AreaWidth + ((window.Width - fit.OffsetX - fit.AreaWidth) / 2), 10));
        AssertNear(Color.FromHex("#0000ff"), window.GetPixel(fit.OffsetX + 2, fit.OffsetY + 2));

        // Batching may move a draw only past draws it does not overlap.
        world.Overlays.Clear();
        // Only the overlays change; the world is not stepped again before this second frame.
        world.Overlays.Add(new Layered(red, green));
        Raylib_cs.Raylib.BeginDrawing();
        world.Render(renderer);
        renderer.Present(bars);
        Raylib_cs.Raylib.EndDrawing();
        // Red and the red moved past the text, the text, then green on top of it: three draw calls.
        Assert.Equal(3, renderer.DrawCalls);
        Assert.True(renderer.SaveCanvasPng(shotFile));
        using SKBitmap layered = SKBitmap.Decode(shotFile);
        float k = layered.Height / 2340f;
        // Counts near-white pixels in the band where the text stands, canvas y 900 to 1000,
        // between two canvas x positions. The squares are pure red and pure green, so they never
        // pass the test on all three channels.
        int TextOver(float x0, float x1)
        {
            int n = 0;
            for (int y = (int)((2340 - 1000) * k); y < (int)((2340 - 900) * k); y++)
            {
                for (int x = (int)(x0 * k); x < (int)(x1 * k); x++)
                {
                    SKColor c = layered.GetPixel(x, y);
                    n += c.Red > 200 && c.Green > 200 && c.Blue > 200 ? 1 : 0;
                }
            }

            return n;
        }

        Assert.True(TextOver(100, 500) > 50, "the text is not over the red square drawn before it");
        // The green square was drawn after the text, so the text must be hidden there; white would
        // mean a draw had been moved across one it overlaps.
        Assert.Equal(0, TextOver(600, 1000));
    }

    /// <summary>
    /// The atlases baked on worker threads are raylib's own: the same glyph places and metrics, and the
    /// same pixels premultiplied, as the font loaded on the window's thread.
    /// </summary>
    [SkippableFact]
    public void GlyphAtlasesBakedOnWorkersAreTheOnesRaylibsFontLoadingMakes()
    {
        SkipWithoutDisplay();
        string? font = SystemFont.FindSansSerif();
        // A machine without a usable font skips the test, since there would be nothing to bake.
        Skip.If(font is null, "no TrueType font found through fontconfig");
        var services = new EngineServices();
        using var log = new EngineLog(null);
        using var host = new WindowHost(new WindowHostOptions { MaxFrames = 1, FixedStep = true, FontFile = font }, log);
        OpenOrSkip(host, services);
        var device = Assert.IsType<RaylibGraphicsDevice>(services.Graphics);
        Assert.Equal(font, device.FontFile);
        // Both sides get the same list, so glyph i means the same character in each and can be
        // compared by index.
        int[] codepoints = RaylibGraphicsDevice.Codepoints();

        foreach (int size in new[] { 16, 48, 128 })
        {
            ref readonly FontAtlas ours = ref device.PickAtlas(size);
            // The atlas must have exactly the requested size; a near one would differ in every
            // metric.
            Assert.Equal(size, ours.BaseSize);
            // The reference is loaded through raylib on this thread, which needs the window opened
            // above.
            Raylib_cs.Font theirs = Raylib_cs.Raylib.LoadFontEx(font!, size, codepoints, codepoints.Length);
            try
            {
                Assert.Equal((theirs.GlyphCount, theirs.GlyphPadding), (ours.Font.GlyphCount, ours.Font.GlyphPadding));
                for (int i = 0; i < theirs.GlyphCount; i++)
                {
                    Raylib_cs.GlyphInfo a = theirs.Glyphs[i];
                    Raylib_cs.GlyphInfo b = ours.Font.Glyphs[i];
                    Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                    Assert.Equal(theirs.Recs[i], ours.Font.Recs[i]);
                }

                // Only raylib's pixels are premultiplied here; ours must already be so, and doing
                // it twice would darken the glyph edges.
                Assert.Equal(Pixels(theirs.Texture, premultiply: true), Pixels(ours.Font.Texture));
            }
            finally
            {
                // Freed in finally, so that a failed comparison does not leave the font loaded for
                // the rest of the process.
                Raylib_cs.Raylib.UnloadFont(theirs);
            }
        }
    }

    /// <summary>
    /// Reads the texture back from the graphics card and returns a managed copy.
    /// </summary>
    private static byte[] Pixels(Raylib_cs.Texture2D texture, bool premultiply = false)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            // Converting first ensures 4 bytes per pixel, on which the length below relies.
            Raylib_cs.Raylib.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (premultiply)
            {
                Raylib_cs.Raylib.ImageAlphaPremultiply(&image);
            }

            // The span looks straight into native memory, so it is copied before finally releases
            // the image.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void SkipWithoutDisplay() =>
        Skip.IfNot(DisplayProbe.IsAvailable(out string? reason), reason + "; run under xvfb-run to include the windowed tests");

    private static void OpenOrSkip(WindowHost host, EngineServices services)
    {
        // Only WindowUnavailableException becomes a skip; any other failure in Open still fails
        // the test.
        try
        {
            host.Open(services);
        }
        catch (WindowUnavailableException e)
        {
            throw new SkipException($"the window could not be opened: {e.Message}");
        }
    }

    private static AllocationProbe BuildScene(World world)
    {
        EngineServices services = world.Services;
        var cameraObject = new GameObject(world, "camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        // The view is 2 * 11.7 = 23.4 units high for 2340 canvas pixels. With the camera at the
        // origin, a sprite at y 4 is centred on 1170 + 400 = 1570.
        camera.OrthographicSize = 11.7f; // 100 canvas pixels per unit
        camera.BackgroundColor = Background;

        float scale = services.Screen.PixelScale;
        // The texture is made at the window's pixel scale, while the sprite below keeps its size
        // of 400 by 400, so its place on the canvas does not depend on the window.
        ITexture texture = services.Graphics.CreateSvgTexture("art", ArtSvg, (int)(400 * scale), (int)(400 * scale));
        var sprite = new Sprite("art", texture, 400, 400);
        var spriteObject = new GameObject(world, "sprite");
        spriteObject.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        SpriteRenderer renderer = spriteObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = true;

        world.Overlays.Add(new TestOverlay(texture));
        return new GameObject(world, "probe").AddComponent<AllocationProbe>();
    }

    /// <summary>
    /// Allows 12 of 255 per channel for blending and rounding; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, SKColor actual)
    {
        int dr = Math.Abs((int)(expected.R * 255) - actual.Red);
        int dg = Math.Abs((int)(expected.G * 255) - actual.Green);
        int db = Math.Abs((int)(expected.B * 255) - actual.Blue);
        Assert.True(dr <= 12 && dg <= 12 && db <= 12, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Bounds are image pixels with y downward; they are cut to whole numbers, and the right and
    /// lower bounds are excluded.
    /// </summary>
    private static int CountWhite(SKBitmap image, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
        {
            for (int x = (int)x0; x < (int)x1; x++)
            {
                SKColor c = image.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int CountColours(SKBitmap image)
    {
        var seen = new HashSet<uint>();
        // Looks at every second pixel in both directions, a quarter of the image, which is enough
        // for a lower bound on the colours.
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                seen.Add((uint)image.GetPixel(x, y));
            }
        }

        return seen.Count;
    }

    /// <summary>Copies of one picture from a fifth of its size to six times it, at fractional places, one turned.</summary>
    private sealed class ScaledCopies(ITexture texture) : IOverlayDrawable
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(IRenderer renderer)
        {
            // Shrinking and enlarging filter the edges differently, and fractional positions make
            // samples fall between texels, which is where a neighbour would show.
            float[] scales = [0.2f, 0.55f, 1f, 1.37f, 2.5f, 6.1f];
            float y = 60.3f;
            for (int i = 0; i < scales.Length; i++)
            {
                // 0.38 is close to the window's 900 / 2340, so a scale of 1 puts the 40-pixel
                // picture on the window at about its own size. For 0.2 the side is about 21 canvas
                // pixels.
                float side = 40f * scales[i] / 0.38f;
                renderer.DrawTexture(texture, Matrix3x2.CreateScale(side) * Matrix3x2.CreateTranslation(100.4f + (i * 37.7f), y), Color.White);
                // Each copy starts above the previous one with a gap, so no copy covers another's
                // edge.
                y += side + 20.6f;
            }

            // The order matters: the unit square is sized, turned about its own origin corner and
            // only then moved into place.
            Matrix3x2 turned = Matrix3x2.CreateScale(300f) * Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(700.2f, 300.7f);
            renderer.DrawTexture(texture, turned, Color.White);
        }
    }

    /// <summary>
    /// A red square, white text over it and on to the right, a second red square away from both, then a
    /// green square over the text's right half.
    /// </summary>
    private sealed class Layered(ITexture red, ITexture green) : IOverlayDrawable
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(IRenderer renderer)
        {
            renderer.DrawTexture(red, Matrix3x2.CreateScale(400) * Matrix3x2.CreateTranslation(100, 800), Color.White);
            // Overlaps the first red square and the later green one, so it must stay between them
            // in drawing order.
            renderer.DrawText("WWWWWWWWWWWWWWWW", new Vector2(100, 1000), 100, Color.White);
            // Touches neither the text nor the green square, so it may be joined with the first
            // red draw; that is what brings four draws down to three calls.
            renderer.DrawTexture(red, Matrix3x2.CreateScale(300) * Matrix3x2.CreateTranslation(100, 1500), Color.White);
            renderer.DrawTexture(green, Matrix3x2.CreateScale(400) * Matrix3x2.CreateTranslation(600, 800), Color.White);
        }
    }

    /// <summary>Draws each kind of shape the renderer offers, in canvas pixels.</summary>
    private sealed class TestOverlay(ITexture texture) : IOverlayDrawable
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(IRenderer renderer)
        {
            // Covers x 80 to 1000 and y 200 to 440; the test samples its centre.
            renderer.FillRoundedRect(new RectF(80, 200, 920, 240), 40, Panel);
            Matrix3x2 wipe = Matrix3x2.CreateScale(400) * Matrix3x2.CreateTranslation(0, 500);
            renderer.DrawTextureRadial(texture, wipe, Color.White, 0.5f, clockwise: true);
            // Visible x runs from 100 to 900. The text starts at 20 and is long, so it is cut on
            // the left and meant to be cut on the right.
            renderer.PushClip(new RectF(100, 400, 800, 200));
            renderer.DrawText("Korrin clipped text that runs past the edge", new Vector2(20, 560), 96, Color.White);
            // Ends the clip pushed above, so that it does not carry over to later draws.
            renderer.PopClip();
        }
    }

    /// <summary>Records the bytes allocated on the loop's thread over steady frames (between frames 20 and 59).</summary>
    private sealed class AllocationProbe : Component
    {
        private long _start;

        public long SteadyBytes { get; private set; } = -1;

        protected override void OnUpdate()
        {
            // The first frames are left out because start-up work such as filling caches may
            // allocate. Frame 59 is the last of a 60-frame run.
            if (Clock.FrameCount == 20)
            {
                _start = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (Clock.FrameCount == 59)
            {
                SteadyBytes = GC.GetAllocatedBytesForCurrentThread() - _start;
            }
        }
    }

    /// <summary>Moves the real pointer into the left bar, then to the window's centre, reading the input each time.</summary>
    private sealed class PointerProbe : Component
    {
        public WindowHost? Host { get; set; }

        public float ScaleAtStart { get; private set; }

        public bool Moved { get; private set; }

        /// <summary>
        /// Starts non-null on purpose: the expected reading is null, and a probe that never ran
        /// must not look like success.
        /// </summary>
        public Vector2? InBar { get; private set; } = Vector2.Zero;

        public Vector2? InCanvas { get; private set; }

        protected override void OnUpdate()
        {
            var input = (RaylibInput)World.Services.Input;
            switch (Clock.FrameCount)
            {
                case 0:
                    ScaleAtStart = World.Services.Screen.PixelScale;
                    break;
                case 5:
                    // At 800 by 900 the left bar is about 192 pixels wide, so x 20 lies inside it.
                    // Reading waits until frame 10 to give the window system time to deliver the
                    // move.
                    Raylib_cs.Raylib.SetMousePosition(20, 450);
                    break;
                case 10:
                    // Confirms that the pointer really arrived; without it, a null reading in the
                    // bar could mean no pointer at all.
                    Moved = input.WindowPointer.X is > 10 and < 30;
                    InBar = input.PointerPosition;
                    Raylib_cs.Raylib.SetMousePosition(400, 450);
                    break;
                case 15:
                    InCanvas = input.PointerPosition;
                    break;
                case 16:
                    // Comes after the last pointer reading, which relies on the old size, and
                    // leaves 14 frames for the resize to take effect before the close.
                    Raylib_cs.Raylib.SetWindowSize(700, 700);
                    break;
                case 30:
                    Host?.RequestClose();
                    break;
            }
        }
    }

    /// <summary>A memory store that notes the frame of its last flush.</summary>
    private sealed class FlushSpyStore : IKeyValueStore
    {
        /// <summary>
        /// All reads and writes pass straight through to this store; only Flush adds something.
        /// </summary>
        private readonly MemoryKeyValueStore _inner = new();

        public World? World { get; set; }

        public int FlushedAfterFrame { get; private set; } = -1;

        public bool IsDirty => _inner.IsDirty;

        public bool HasKey(string key) => _inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void Flush()
        {
            _inner.Flush();
            // Noted after the inner flush, so one that throws is not recorded. Before World is set
            // the value stays -1.
            FlushedAfterFrame = World?.Clock.FrameCount ?? -1;
        }
    }
}
