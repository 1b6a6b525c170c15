using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Graphics;
using RlColor = Raylib_cs.Color;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Draws a frame into an offscreen target holding the canvas at its real size in window pixels, then
/// copies it pixel for pixel into the window between the bars. Drawing at the real size (rather than at
/// the canvas's nominal 1080 wide and scaling down) keeps text and art as sharp as the window allows.
/// </summary>
/// <remarks>
/// Callers give canvas pixels with y up; the target is y down like every raylib call, so every point goes
/// through <see cref="ToTarget"/>. Everything is blended premultiplied: textures, the font atlases and
/// the vertex colours all carry alpha in their channels. Back-face culling is off while drawing, so a
/// mirrored quad (a negative scale) is not dropped.
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibGraphicsDevice _device;
    private PixelRect[] _clips = new PixelRect[16];
    private int _clipCount;
    private RenderTexture2D _target;
    private int _windowWidth;
    private int _windowHeight;
    private int _canvasHeight;
    private float _sx = 1f;
    private float _sy = 1f;
    private bool _inFrame;
    private bool _hasFrame;
    private bool _disposed;
    private DrawBatchCounter<uint> _batches;
    private FrameStats _stats;

    public RaylibRenderer(RaylibGraphicsDevice device) => _device = device;

    /// <summary>Size of the offscreen canvas in window pixels; 0 before the first frame.</summary>
    public int TargetWidth => _target.Texture.Width;

    public int TargetHeight => _target.Texture.Height;

    /// <summary>Draw calls of the last frame, counted as raylib's batch issues them.</summary>
    public int DrawCalls => _batches.DrawCalls;

    /// <summary>Draw calls of the last frame whose texture differs from the draw call's before.</summary>
    public int TextureSwitches => _batches.TextureSwitches;

    /// <summary>What the last frame drew, for comparing the window's frames with a bare program's.</summary>
    public FrameStats Stats => _stats;

    /// <summary>How the last frame's canvas sits in the window.</summary>
    public CanvasFit Fit { get; private set; }

    /// <summary>Sets the window's drawable size in pixels; frames that follow fit the canvas into it.</summary>
    public void SetWindowSize(int renderWidth, int renderHeight)
    {
        _windowWidth = Math.Max(1, renderWidth);
        _windowHeight = Math.Max(1, renderHeight);
    }

    public void BeginFrame(int canvasWidth, int canvasHeight, Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        }

        Fit = new CanvasFit(canvasWidth, canvasHeight, _windowWidth, _windowHeight);
        int w = Math.Max(1, Fit.AreaWidth);
        int h = Math.Max(1, Fit.AreaHeight);
        EnsureTarget(w, h);
        _canvasHeight = Fit.CanvasHeight;
        _sx = (float)w / Fit.CanvasWidth;
        _sy = (float)h / Fit.CanvasHeight;
        _clipCount = 0;
        _batches.Reset();
        _stats = default;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Colors.Opaque(clear));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _inFrame = true;
    }

    public void DrawTexture(ITexture texture, in Matrix3x2 quadToCanvas, Color tint)
    {
        if (!_inFrame || texture is not RaylibTexture t || !t.IsLoaded || tint.A <= 0f)
        {
            return;
        }

        _stats.Quads++;
        _stats.Coverage += Cover(quadToCanvas);
        Quad(t.Native.Id, quadToCanvas, Colors.Premultiplied(tint));
    }

    public void DrawTextureRadial(ITexture texture, in Matrix3x2 quadToCanvas, Color tint, float fill, bool clockwise)
    {
        if (!_inFrame || texture is not RaylibTexture t || !t.IsLoaded || tint.A <= 0f || !(fill > 0f))
        {
            return;
        }

        _stats.Quads++;
        _stats.Coverage += Cover(quadToCanvas);
        RlColor c = Colors.Premultiplied(tint);
        if (fill >= 1f)
        {
            Quad(t.Native.Id, quadToCanvas, c);
            return;
        }

        Span<Vector2> rim = stackalloc Vector2[RadialWipe.MaxPoints];
        int n = RadialWipe.Build(fill, clockwise, rim);
        Vector2 centre = RadialWipe.Center;
        // Begin resets the texture when the draw mode changes, so the texture is set after it.
        _batches.Draw(t.Native.Id, PrimitiveKind.Triangles);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(t.Native.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            UnitVertex(centre, quadToCanvas);
            UnitVertex(rim[i], quadToCanvas);
            UnitVertex(rim[i + 1], quadToCanvas);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillQuad(in Matrix3x2 quadToCanvas, Color color)
    {
        if (!_inFrame || color.A <= 0f)
        {
            return;
        }

        _stats.Panels++;
        _stats.PanelCoverage += Cover(quadToCanvas);
        Quad(Rlgl.GetTextureIdDefault(), quadToCanvas, Colors.Premultiplied(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (!_inFrame || color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Vector2 topLeft = ToTarget(new Vector2(rect.X, rect.YMax));
        float w = rect.Width * _sx;
        float h = rect.Height * _sy;
        float r = Math.Clamp(radius * MathF.Min(_sx, _sy), 0f, MathF.Min(w, h) * 0.5f);
        _stats.Panels++;
        _stats.PanelCoverage += w * h / ((double)TargetWidth * TargetHeight);
        _batches.Draw(Rlgl.GetTextureIdDefault(), PrimitiveKind.Triangles);
        RoundedRect(topLeft.X, topLeft.Y, topLeft.X + w, topLeft.Y + h, r, Colors.Premultiplied(color));
    }

    /// <summary>
    /// A filled rounded rectangle in target pixels with a half-pixel feathered rim, so its corners and
    /// fractional edges are smooth (the offscreen target has no multisampling). Built as a fan from the
    /// centre to the outline pulled in by half a pixel, plus a ring that fades from the colour to nothing
    /// across the outline.
    /// </summary>
    private static void RoundedRect(float x0, float y0, float x1, float y1, float r, RlColor c)
    {
        // Enough segments that a quarter arc strays less than about a quarter pixel from the circle.
        int n = r < 1f ? 1 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(r) * 1.6f), 2, 48);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        const float Feather = 0.5f;
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Vector2 first = default, firstNormal = default, prev = default, prevNormal = default;
        int total = 4 * (n + 1);
        for (int k = 0; k <= total; k++)
        {
            int index = k == total ? 0 : k;
            int corner = index / (n + 1);
            int step = index % (n + 1);
            // Clockwise on screen (y down) from the right edge: bottom-right, bottom-left, top-left, top-right.
            Vector2 arcCentre = corner switch
            {
                0 => new Vector2(x1 - r, y1 - r),
                1 => new Vector2(x0 + r, y1 - r),
                2 => new Vector2(x0 + r, y0 + r),
                _ => new Vector2(x1 - r, y0 + r),
            };
            float angle = (corner + ((float)step / n)) * (MathF.PI * 0.5f);
            var normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Vector2 p = arcCentre + (normal * r);
            if (k == 0)
            {
                first = p;
                firstNormal = normal;
            }
            else
            {
                if (k == total)
                {
                    p = first;
                    normal = firstNormal;
                }

                Vector2 aIn = prev - (prevNormal * Feather);
                Vector2 bIn = p - (normal * Feather);
                Vector2 aOut = prev + (prevNormal * Feather);
                Vector2 bOut = p + (normal * Feather);
                Corner(centre, c);
                Corner(aIn, c);
                Corner(bIn, c);
                Corner(aIn, c);
                Corner(aOut, default);
                Corner(bOut, default);
                Corner(aIn, c);
                Corner(bOut, default);
                Corner(bIn, c);
            }

            prev = p;
            prevNormal = normal;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (!_inFrame || string.IsNullOrEmpty(text) || fontSize <= 0f || color.A <= 0f)
        {
            return;
        }

        float pixelSize = fontSize * _sy;
        ref readonly FontAtlas atlas = ref _device.PickAtlas(pixelSize);
        Vector2 at = ToTarget(topLeft);
        // Whole pixels: glyphs drawn at their atlas size then land on the pixel grid.
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        Utf8Scratch utf8 = _device.Utf8;
        utf8.Encode(text);
        _stats.TextLines++;
        _batches.Draw(atlas.Font.Texture.Id, PrimitiveKind.Quads);
        fixed (byte* p = utf8.Buffer)
        {
            Raylib.DrawTextEx(atlas.Font, (sbyte*)p, at, pixelSize, pixelSize * atlas.SpacingPerSize, Colors.Premultiplied(color));
        }
    }

    public void PushClip(RectF rect)
    {
        if (!_inFrame)
        {
            return;
        }

        Vector2 a = ToTarget(new Vector2(rect.X, rect.YMax));
        Vector2 b = ToTarget(new Vector2(rect.XMax, rect.Y));
        int x0 = (int)MathF.Round(a.X);
        int y0 = (int)MathF.Round(a.Y);
        int x1 = (int)MathF.Round(b.X);
        int y1 = (int)MathF.Round(b.Y);
        var clip = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        PixelRect outer = _clipCount > 0 ? _clips[_clipCount - 1] : new PixelRect(0, 0, TargetWidth, TargetHeight);
        clip = clip.Intersect(outer);
        if (_clipCount == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipCount++] = clip;
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (!_inFrame || _clipCount == 0)
        {
            return;
        }

        _clipCount--;
        if (_clipCount == 0)
        {
            _batches.Flush();
            Raylib.EndScissorMode();
        }
        else
        {
            ApplyClip(_clips[_clipCount - 1]);
        }
    }

    public void EndFrame()
    {
        if (!_inFrame)
        {
            return;
        }

        if (_clipCount > 0)
        {
            // Unbalanced pushes must not clip the next frame or the copy into the window.
            _clipCount = 0;
            Raylib.EndScissorMode();
        }

        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _inFrame = false;
        _hasFrame = true;
    }

    /// <summary>Copies the last frame into the window (inside <c>BeginDrawing</c>), bars in <paramref name="bars"/>.</summary>
    public void Present(Color bars)
    {
        int fw = Raylib.GetRenderWidth();
        int fh = Raylib.GetRenderHeight();
        // Our own projection in framebuffer pixels, whatever scaling raylib applies for high-DPI screens.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fw, fh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, fw, fh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(Colors.Opaque(bars));
        if (!_hasFrame)
        {
            return;
        }

        CanvasFit fit = Fit;
        int w = TargetWidth;
        int h = TargetHeight;
        // The target is stored bottom-up, hence the negative source height.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0f, 0f, w, -h),
            new Rectangle(fit.OffsetX, fit.OffsetY, w, h),
            Vector2.Zero,
            0f,
            RlColor.White);
    }

    /// <summary>Writes the last frame's canvas (without the bars) as a PNG. False when there is no frame or the write failed.</summary>
    public bool SaveCanvasPng(string path)
    {
        if (!_hasFrame || _target.Id == 0)
        {
            return false;
        }

        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(&image);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    /// <summary>Canvas pixel (y up) to target pixel (y down).</summary>
    private Vector2 ToTarget(Vector2 canvas) => new(canvas.X * _sx, (_canvasHeight - canvas.Y) * _sy);

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }

        // Only when the window (or the canvas) changes size.
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(w, h);
        _hasFrame = false;
        // Copied 1:1 into the window, so no filtering is wanted.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
    }

    private void ApplyClip(PixelRect clip)
    {
        _batches.Flush();
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
    }

    /// <summary>The share of the target the quad's bounding box covers.</summary>
    private double Cover(in Matrix3x2 m)
    {
        Vector2 a = ToTarget(Vector2.Transform(Vector2.Zero, m));
        Vector2 b = ToTarget(Vector2.Transform(Vector2.UnitX, m));
        Vector2 c = ToTarget(Vector2.Transform(Vector2.One, m));
        Vector2 d = ToTarget(Vector2.Transform(Vector2.UnitY, m));
        float w = TargetWidth, h = TargetHeight;
        float x0 = Math.Clamp(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), 0f, w);
        float x1 = Math.Clamp(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), 0f, w);
        float y0 = Math.Clamp(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), 0f, h);
        float y1 = Math.Clamp(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)), 0f, h);
        return (x1 - x0) * (double)(y1 - y0) / ((double)w * h);
    }

    private void Quad(uint textureId, in Matrix3x2 m, RlColor c)
    {
        _batches.Draw(textureId, PrimitiveKind.Quads);
        // Begin resets the texture when the draw mode changes, so the texture is set after it.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // The unit square's top (y = 1) is the texture's first row (v = 0).
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(new Vector2(0f, 1f), m);
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(new Vector2(0f, 0f), m);
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(new Vector2(1f, 0f), m);
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(new Vector2(1f, 1f), m);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 unit, in Matrix3x2 m)
    {
        Vector2 p = ToTarget(Vector2.Transform(unit, m));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A vertex with texture coordinates taken from its place on the unit square.</summary>
    private void UnitVertex(Vector2 unit, in Matrix3x2 m)
    {
        Rlgl.TexCoord2f(unit.X, 1f - unit.Y);
        Vertex(unit, m);
    }
}

/// <summary>What one frame drew: textured quads, panels (fills and rounded rectangles) and text lines, with the share of the canvas each kind of area covered (2 is twice over).</summary>
public record struct FrameStats(int Quads, int Panels, int TextLines, double Coverage, double PanelCoverage);
