using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Graphics;
using RlColor = Raylib_cs.Color;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Draws a frame straight into the window's back buffer, in the canvas's area between the bars, at the
/// area's real size in window pixels. Drawing at the real size (rather than at the canvas's nominal 1080
/// wide and scaling down) keeps text and art as sharp as the window allows.
/// </summary>
/// <remarks>
/// A frame's draws are kept from <see cref="BeginFrame"/> and issued at <see cref="EndFrame"/>: the
/// viewport is set to the canvas's area, so the draws land in the window exactly as they would in an
/// offscreen target of the area's size copied 1:1 between the bars, without the target's clear and copy.
/// A screenshot draws the kept frame again into such a target. Everything before an opaque picture that
/// covers the whole canvas is skipped, and large opaque pictures are drawn without blending; neither
/// changes a pixel.
/// Callers give canvas pixels with y up; the area is y down like every raylib call, so every point goes
/// through <see cref="ToArea"/>. Everything is blended premultiplied: textures, the font atlases and
/// the vertex colours all carry alpha in their channels. Back-face culling is off while drawing, so a
/// mirrored quad (a negative scale) is not dropped.
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Opaque pictures covering at least this share of the canvas are drawn without blending.</summary>
    private const double UnblendedCover = 0.25;

    /// <summary>How far ahead a draw may be pulled to join the batch before it.</summary>
    private const int ReorderReach = 32;

    private readonly RaylibGraphicsDevice _device;
    private Command[] _commands = new Command[256];
    private int _count;
    private int[] _order = new int[256];
    private bool[] _emitted = new bool[256];
    private RectF[] _bounds = new RectF[256];
    private readonly RectF[] _skipped = new RectF[ReorderReach];
    private PixelRect[] _clips = new PixelRect[16];
    private int _clipCount;
    private int _windowWidth;
    private int _windowHeight;
    private int _canvasHeight;
    private float _sx = 1f;
    private float _sy = 1f;
    private bool _inFrame;
    private bool _hasFrame;
    private bool _drawnSincePresent;
    private bool _disposed;
    private DrawBatchCounter<uint> _batches;
    private FrameStats _stats;
    private RlColor _clear;

    // While issuing: the target's height in GL pixels and where the area's top-left lies in it.
    private int _surfaceHeight;
    private int _areaX;
    private int _areaY;
    private RaylibAtlasPage? _lastPage;

    public RaylibRenderer(RaylibGraphicsDevice device) => _device = device;

    private enum Op : byte
    {
        Texture,
        Radial,
        Fill,
        RoundedRect,
        Text,
        Clip,
        NoClip,
    }

    /// <summary>Size of the canvas's area in window pixels; 0 before the first frame.</summary>
    public int TargetWidth => _hasFrame || _inFrame ? Fit.AreaWidth : 0;

    public int TargetHeight => _hasFrame || _inFrame ? Fit.AreaHeight : 0;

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
        _canvasHeight = Fit.CanvasHeight;
        _sx = (float)w / Fit.CanvasWidth;
        _sy = (float)h / Fit.CanvasHeight;
        _clipCount = 0;
        _count = 0;
        _stats = default;
        _hasFrame = false;
        _clear = Colors.Opaque(clear);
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
        Add(new Command { Op = Op.Texture, Texture = t, M = quadToCanvas, Color = Colors.Premultiplied(tint) });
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
        Add(fill >= 1f
            ? new Command { Op = Op.Texture, Texture = t, M = quadToCanvas, Color = c }
            : new Command { Op = Op.Radial, Texture = t, M = quadToCanvas, Color = c, Value = fill, Clockwise = clockwise });
    }

    public void FillQuad(in Matrix3x2 quadToCanvas, Color color)
    {
        if (!_inFrame || color.A <= 0f)
        {
            return;
        }

        _stats.Panels++;
        _stats.PanelCoverage += Cover(quadToCanvas);
        Add(new Command { Op = Op.Fill, M = quadToCanvas, Color = Colors.Premultiplied(color) });
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (!_inFrame || color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        _stats.Panels++;
        _stats.PanelCoverage += rect.Width * _sx * rect.Height * _sy / ((double)Fit.AreaWidth * Fit.AreaHeight);
        Add(new Command { Op = Op.RoundedRect, Rect = rect, Value = radius, Color = Colors.Premultiplied(color) });
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (!_inFrame || string.IsNullOrEmpty(text) || fontSize <= 0f || color.A <= 0f)
        {
            return;
        }

        _stats.TextLines++;
        Add(new Command { Op = Op.Text, Text = text, M = Matrix3x2.CreateTranslation(topLeft), Value = fontSize, Color = Colors.Premultiplied(color) });
    }

    public void PushClip(RectF rect)
    {
        if (!_inFrame)
        {
            return;
        }

        Vector2 a = ToArea(new Vector2(rect.X, rect.YMax));
        Vector2 b = ToArea(new Vector2(rect.XMax, rect.Y));
        int x0 = (int)MathF.Round(a.X);
        int y0 = (int)MathF.Round(a.Y);
        int x1 = (int)MathF.Round(b.X);
        int y1 = (int)MathF.Round(b.Y);
        var clip = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        PixelRect outer = _clipCount > 0 ? _clips[_clipCount - 1] : new PixelRect(0, 0, Fit.AreaWidth, Fit.AreaHeight);
        clip = clip.Intersect(outer);
        if (_clipCount == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipCount++] = clip;
        Add(new Command { Op = Op.Clip, Clip = clip });
    }

    public void PopClip()
    {
        if (!_inFrame || _clipCount == 0)
        {
            return;
        }

        _clipCount--;
        Add(_clipCount == 0 ? new Command { Op = Op.NoClip } : new Command { Op = Op.Clip, Clip = _clips[_clipCount - 1] });
    }

    /// <summary>Issues the frame's draws into the window's back buffer (inside <c>BeginDrawing</c>).</summary>
    public void EndFrame()
    {
        if (!_inFrame)
        {
            return;
        }

        if (_clipCount > 0)
        {
            // Unbalanced pushes must not clip the next frame.
            _clipCount = 0;
            Add(new Command { Op = Op.NoClip });
        }

        _inFrame = false;
        _hasFrame = true;
        int fh = Raylib.GetRenderHeight();
        CanvasFit fit = Fit;
        Rlgl.DrawRenderBatchActive();
        // The viewport maps the area's pixels into the window between the bars, whole pixels apart.
        Rlgl.Viewport(fit.OffsetX, fh - fit.OffsetY - fit.AreaHeight, fit.AreaWidth, fit.AreaHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, fit.AreaWidth, fit.AreaHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Issue(fh, fit.OffsetX, fit.OffsetY, countDraws: true);
        _drawnSincePresent = true;
    }

    /// <summary>Clears the bars around the frame drawn (inside <c>BeginDrawing</c>, after the frame), or the whole window when none was.</summary>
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
        RlColor c = Colors.Opaque(bars);
        if (!_drawnSincePresent)
        {
            Raylib.ClearBackground(c);
            return;
        }

        _drawnSincePresent = false;
        CanvasFit fit = Fit;
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.EnableScissorTest();
        // The bars above, below, left and right of the area.
        ClearRect(0, 0, fw, fit.OffsetY, fh);
        ClearRect(0, fit.OffsetY + fit.AreaHeight, fw, fh - fit.OffsetY - fit.AreaHeight, fh);
        ClearRect(0, fit.OffsetY, fit.OffsetX, fit.AreaHeight, fh);
        ClearRect(fit.OffsetX + fit.AreaWidth, fit.OffsetY, fw - fit.OffsetX - fit.AreaWidth, fit.AreaHeight, fh);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Writes the last frame's canvas (without the bars) as a PNG. False when there is no frame or the write failed.</summary>
    public bool SaveCanvasPng(string path)
    {
        if (!_hasFrame || _inFrame || Fit.AreaWidth <= 0 || Fit.AreaHeight <= 0)
        {
            return false;
        }

        // The kept frame drawn again into a target of the area's size, as the window received it.
        RenderTexture2D target = Raylib.LoadRenderTexture(Fit.AreaWidth, Fit.AreaHeight);
        if (target.Id == 0)
        {
            return false;
        }

        try
        {
            Raylib.BeginTextureMode(target);
            Issue(Fit.AreaHeight, 0, 0, countDraws: false);
            Raylib.EndTextureMode();
            Image image = Raylib.LoadImageFromTexture(target.Texture);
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
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _count = 0;
    }

    private static void ClearRect(int x, int y, int w, int h, int fh)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Rlgl.Scissor(x, fh - y - h, w, h);
        Rlgl.ClearScreenBuffers();
    }

    private void Add(in Command command)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        _commands[_count++] = command;
    }

    /// <summary>
    /// Issues the kept frame into the bound framebuffer (<paramref name="surfaceHeight"/> pixels high), the
    /// area's top-left at (<paramref name="areaX"/>, <paramref name="areaY"/>) counted from its top-left,
    /// with the viewport and projection already set to the area.
    /// </summary>
    private void Issue(int surfaceHeight, int areaX, int areaY, bool countDraws)
    {
        _surfaceHeight = surfaceHeight;
        _areaX = areaX;
        _areaY = areaY;
        _lastPage = null;
        DrawBatchCounter<uint> saved = _batches;
        _batches.Reset();
        int drawn = Order(FirstVisible());
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Nothing falls outside the area, whatever the draws' coordinates.
        var area = new PixelRect(0, 0, Fit.AreaWidth, Fit.AreaHeight);
        Rlgl.EnableScissorTest();
        Scissor(area);
        Rlgl.ClearColor(_clear.R, _clear.G, _clear.B, 255);
        Rlgl.ClearScreenBuffers();
        bool blending = true;
        for (int k = 0; k < drawn; k++)
        {
            ref Command c = ref _commands[_order[k]];
            bool unblended = c.Unblended;
            if (unblended == blending)
            {
                Rlgl.DrawRenderBatchActive();
                _batches.Flush();
                blending = !unblended;
                if (blending)
                {
                    Rlgl.EnableColorBlend();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                }
            }

            switch (c.Op)
            {
                case Op.Texture:
                    Quad(c.Texture!, c.M, c.Color);
                    break;
                case Op.Radial:
                    Radial(c.Texture!, c.M, c.Color, c.Value, c.Clockwise);
                    break;
                case Op.Fill:
                    FillQuad(c.M, c.Color);
                    break;
                case Op.RoundedRect:
                    RoundedRect(c.Rect, c.Value, c.Color);
                    break;
                case Op.Text:
                    Text(c.Text!, c.M.Translation, c.Value, c.Color);
                    break;
                case Op.Clip:
                    Rlgl.DrawRenderBatchActive();
                    _batches.Flush();
                    Scissor(c.Clip);
                    break;
                case Op.NoClip:
                    Rlgl.DrawRenderBatchActive();
                    _batches.Flush();
                    Scissor(area);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (!blending)
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        if (!countDraws)
        {
            _batches = saved;
        }
    }

    /// <summary>
    /// Puts the draws from <paramref name="first"/> on in the order they are issued: each draw is followed
    /// by later ones from the same texture that overlap none of the draws they jump over, since draws that
    /// do not overlap can go in either order without changing a pixel. Clips and unblended pictures are
    /// not crossed. Returns how many draws there are in <see cref="_order"/>.
    /// </summary>
    private int Order(int first)
    {
        int n = _count;
        if (_order.Length < n)
        {
            _order = new int[Math.Max(n, _order.Length * 2)];
            _emitted = new bool[_order.Length];
            _bounds = new RectF[_order.Length];
        }

        for (int i = first; i < n; i++)
        {
            ref Command c = ref _commands[i];
            c.Unblended = c.Op == Op.Texture && c.Texture!.Opaque && c.Color.A == 255 && Cover(c.M) >= UnblendedCover;
            _bounds[i] = Bounds(ref c);
            _emitted[i] = false;
        }

        int count = 0;
        RaylibAtlasPage? page = null;
        for (int i = first; i < n; i++)
        {
            if (_emitted[i])
            {
                continue;
            }

            _emitted[i] = true;
            _order[count++] = i;
            ref Command head = ref _commands[i];
            if (IsBarrier(ref head))
            {
                continue;
            }

            // The texture the run is drawn from, and whether fills can join it.
            uint key;
            bool onPage;
            switch (head.Op)
            {
                case Op.Texture or Op.Radial:
                    key = head.Texture!.Native.Id;
                    page = head.Texture.AtlasPage;
                    onPage = page is not null;
                    break;
                case Op.Text:
                    key = FontId(head.Value);
                    page = null;
                    onPage = false;
                    break;
                default:
                    onPage = page is not null;
                    key = page?.Native.Id ?? 0;
                    break;
            }

            int skipped = 0;
            for (int j = i + 1; j < n && j <= i + ReorderReach; j++)
            {
                if (_emitted[j])
                {
                    continue;
                }

                ref Command c = ref _commands[j];
                if (IsBarrier(ref c))
                {
                    break;
                }

                bool same = c.Op switch
                {
                    Op.Texture or Op.Radial => c.Texture!.Native.Id == key,
                    Op.Text => !onPage && FontId(c.Value) == key,
                    _ => onPage,
                };
                if (same && !Overlaps(_bounds[j], skipped))
                {
                    _emitted[j] = true;
                    _order[count++] = j;
                }
                else
                {
                    _skipped[skipped++] = _bounds[j];
                }
            }
        }

        return count;
    }

    private static bool IsBarrier(ref Command c) => c.Op is Op.Clip or Op.NoClip || c.Unblended;

    private bool Overlaps(RectF r, int skipped)
    {
        for (int k = 0; k < skipped; k++)
        {
            RectF s = _skipped[k];
            if (r.X < s.XMax && s.X < r.XMax && r.Y < s.YMax && s.Y < r.YMax)
            {
                return true;
            }
        }

        return false;
    }

    private uint FontId(float fontSize) => _device.PickAtlas(fontSize * _sy).Font.Texture.Id;

    /// <summary>Where a draw can touch, in area pixels (y down), with a pixel to spare for filtering and feathered rims.</summary>
    private RectF Bounds(ref Command c)
    {
        switch (c.Op)
        {
            case Op.Texture or Op.Radial or Op.Fill:
                {
                    Vector2 a = ToArea(Vector2.Transform(Vector2.Zero, c.M));
                    Vector2 b = ToArea(Vector2.Transform(Vector2.UnitX, c.M));
                    Vector2 d = ToArea(Vector2.Transform(Vector2.One, c.M));
                    Vector2 e = ToArea(Vector2.Transform(Vector2.UnitY, c.M));
                    float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X));
                    float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
                    float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y));
                    float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));
                    return new RectF(x0 - 1f, y0 - 1f, x1 - x0 + 2f, y1 - y0 + 2f);
                }

            case Op.RoundedRect:
                {
                    Vector2 topLeft = ToArea(new Vector2(c.Rect.X, c.Rect.YMax));
                    return new RectF(topLeft.X - 1f, topLeft.Y - 1f, (c.Rect.Width * _sx) + 2f, (c.Rect.Height * _sy) + 2f);
                }

            case Op.Text:
                {
                    float pixelSize = c.Value * _sy;
                    ref readonly FontAtlas atlas = ref _device.PickAtlas(pixelSize);
                    _device.Utf8.Encode(c.Text!);
                    Vector2 size;
                    fixed (byte* p = _device.Utf8.Buffer)
                    {
                        size = Raylib.MeasureTextEx(atlas.Font, (sbyte*)p, pixelSize, pixelSize * atlas.SpacingPerSize);
                    }

                    // Glyphs may reach past the measured box (accents, descenders, italics' overhang).
                    Vector2 at = ToArea(c.M.Translation);
                    return new RectF(at.X - (pixelSize * 0.5f) - 1f, at.Y - (pixelSize * 0.5f) - 1f, size.X + pixelSize + 2f, size.Y + pixelSize + 2f);
                }

            default:
                return default;
        }
    }

    /// <summary>
    /// The first draw that can show: the last opaque picture, drawn unclipped, that covers the whole
    /// area hides everything before it.
    /// </summary>
    private int FirstVisible()
    {
        bool clipped = false;
        int first = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Command c = ref _commands[i];
            if (c.Op == Op.Clip)
            {
                clipped = true;
            }
            else if (c.Op == Op.NoClip)
            {
                clipped = false;
            }
            else if (!clipped && c.Op == Op.Texture && c.Texture!.Opaque && c.Color.A == 255 && CoversArea(c.M))
            {
                first = i;
            }
        }

        return first;
    }

    /// <summary>Whether the unit square, mapped, is an upright rectangle holding the whole area.</summary>
    private bool CoversArea(in Matrix3x2 m)
    {
        if (m.M12 != 0f || m.M21 != 0f)
        {
            return false;
        }

        Vector2 a = ToArea(Vector2.Transform(Vector2.Zero, m));
        Vector2 b = ToArea(Vector2.Transform(Vector2.One, m));
        return MathF.Min(a.X, b.X) <= 0f && MathF.Min(a.Y, b.Y) <= 0f
            && MathF.Max(a.X, b.X) >= Fit.AreaWidth && MathF.Max(a.Y, b.Y) >= Fit.AreaHeight;
    }

    /// <summary>A scissor rectangle in area pixels (y down) set in the bound framebuffer's pixels (y up).</summary>
    private void Scissor(PixelRect r) =>
        Rlgl.Scissor(_areaX + r.X, _surfaceHeight - (_areaY + r.Y + r.Height), r.Width, r.Height);

    /// <summary>Canvas pixel (y up) to area pixel (y down).</summary>
    private Vector2 ToArea(Vector2 canvas) => new(canvas.X * _sx, (_canvasHeight - canvas.Y) * _sy);

    /// <summary>The share of the area the quad's bounding box covers.</summary>
    private double Cover(in Matrix3x2 m)
    {
        Vector2 a = ToArea(Vector2.Transform(Vector2.Zero, m));
        Vector2 b = ToArea(Vector2.Transform(Vector2.UnitX, m));
        Vector2 c = ToArea(Vector2.Transform(Vector2.One, m));
        Vector2 d = ToArea(Vector2.Transform(Vector2.UnitY, m));
        float w = Fit.AreaWidth, h = Fit.AreaHeight;
        if (w <= 0f || h <= 0f)
        {
            return 0;
        }

        float x0 = Math.Clamp(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), 0f, w);
        float x1 = Math.Clamp(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), 0f, w);
        float y0 = Math.Clamp(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), 0f, h);
        float y1 = Math.Clamp(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)), 0f, h);
        return (x1 - x0) * (double)(y1 - y0) / ((double)w * h);
    }

    /// <summary>Binds a texture for the next primitives; the page drawn from last lends its white block to fills.</summary>
    private void Bind(uint textureId, DrawMode mode, RaylibAtlasPage? page)
    {
        _batches.Draw(textureId, mode == DrawMode.Triangles ? PrimitiveKind.Triangles : PrimitiveKind.Quads);
        _lastPage = page;
        // Begin resets the texture when the draw mode changes, so the texture is set after it.
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>Binds white for a fill: the white block of the page drawn from last, else raylib's white texture.</summary>
    private Vector2 BindWhite(DrawMode mode)
    {
        if (_lastPage is { } page && page.Native.Id != 0)
        {
            Bind(page.Native.Id, mode, page);
            return page.WhiteUv;
        }

        Bind(Rlgl.GetTextureIdDefault(), mode, null);
        return new Vector2(0.5f, 0.5f);
    }

    private void Quad(RaylibTexture t, in Matrix3x2 m, RlColor c)
    {
        Bind(t.Native.Id, DrawMode.Quads, t.AtlasPage);
        Vector2 uv0 = t.UvMin;
        Vector2 uv1 = t.UvMax;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // The unit square's top (y = 1) is the picture's first row.
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Vertex(new Vector2(0f, 1f), m);
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Vertex(new Vector2(0f, 0f), m);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Vertex(new Vector2(1f, 0f), m);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Vertex(new Vector2(1f, 1f), m);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void FillQuad(in Matrix3x2 m, RlColor c)
    {
        Vector2 white = BindWhite(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(white.X, white.Y);
        Vertex(new Vector2(0f, 1f), m);
        Vertex(new Vector2(0f, 0f), m);
        Vertex(new Vector2(1f, 0f), m);
        Vertex(new Vector2(1f, 1f), m);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Radial(RaylibTexture t, in Matrix3x2 m, RlColor c, float fill, bool clockwise)
    {
        Span<Vector2> rim = stackalloc Vector2[RadialWipe.MaxPoints];
        int n = RadialWipe.Build(fill, clockwise, rim);
        Vector2 centre = RadialWipe.Center;
        Bind(t.Native.Id, DrawMode.Triangles, t.AtlasPage);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            UnitVertex(centre, m, t);
            UnitVertex(rim[i], m, t);
            UnitVertex(rim[i + 1], m, t);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void RoundedRect(RectF rect, float radius, RlColor c)
    {
        Vector2 topLeft = ToArea(new Vector2(rect.X, rect.YMax));
        float w = rect.Width * _sx;
        float h = rect.Height * _sy;
        float r = Math.Clamp(radius * MathF.Min(_sx, _sy), 0f, MathF.Min(w, h) * 0.5f);
        Vector2 white = BindWhite(DrawMode.Triangles);
        RoundedRect(topLeft.X, topLeft.Y, topLeft.X + w, topLeft.Y + h, r, c, white);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A filled rounded rectangle in area pixels with a half-pixel feathered rim, so its corners and
    /// fractional edges are smooth (the window has no multisampling). Built as a fan from the centre to
    /// the outline pulled in by half a pixel, plus a ring that fades from the colour to nothing across the
    /// outline.
    /// </summary>
    private static void RoundedRect(float x0, float y0, float x1, float y1, float r, RlColor c, Vector2 white)
    {
        // Enough segments that a quarter arc strays less than about a quarter pixel from the circle.
        int n = r < 1f ? 1 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(r) * 1.6f), 2, 48);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        const float Feather = 0.5f;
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
                Corner(centre, c, white);
                Corner(aIn, c, white);
                Corner(bIn, c, white);
                Corner(aIn, c, white);
                Corner(aOut, default, white);
                Corner(bOut, default, white);
                Corner(aIn, c, white);
                Corner(bOut, default, white);
                Corner(bIn, c, white);
            }

            prev = p;
            prevNormal = normal;
        }
    }

    private static void Corner(Vector2 p, RlColor c, Vector2 white)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(white.X, white.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Text(string text, Vector2 topLeft, float fontSize, RlColor color)
    {
        float pixelSize = fontSize * _sy;
        ref readonly FontAtlas atlas = ref _device.PickAtlas(pixelSize);
        Vector2 at = ToArea(topLeft);
        // Whole pixels: glyphs drawn at their atlas size then land on the pixel grid.
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        _batches.Draw(atlas.Font.Texture.Id, PrimitiveKind.Quads);
        _lastPage = null;
        Utf8Scratch utf8 = _device.Utf8;
        utf8.Encode(text);
        fixed (byte* p = utf8.Buffer)
        {
            Raylib.DrawTextEx(atlas.Font, (sbyte*)p, at, pixelSize, pixelSize * atlas.SpacingPerSize, color);
        }
    }

    private void Vertex(Vector2 unit, in Matrix3x2 m)
    {
        Vector2 p = ToArea(Vector2.Transform(unit, m));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A vertex with texture coordinates taken from its place on the unit square, within the picture's rectangle.</summary>
    private void UnitVertex(Vector2 unit, in Matrix3x2 m, RaylibTexture t)
    {
        Vector2 uv0 = t.UvMin;
        Vector2 uv1 = t.UvMax;
        Rlgl.TexCoord2f(uv0.X + (unit.X * (uv1.X - uv0.X)), uv0.Y + ((1f - unit.Y) * (uv1.Y - uv0.Y)));
        Vertex(unit, m);
    }

    /// <summary>One kept draw: its operation and what it needs.</summary>
    private struct Command
    {
        public Op Op;
        public bool Clockwise;
        public bool Unblended;
        public RlColor Color;
        public float Value;
        public RaylibTexture? Texture;
        public string? Text;
        public Matrix3x2 M;
        public RectF Rect;
        public PixelRect Clip;
    }
}

/// <summary>What one frame drew: textured quads, panels (fills and rounded rectangles) and text lines, with the share of the canvas each kind of area covered (2 is twice over).</summary>
public record struct FrameStats(int Quads, int Panels, int TextLines, double Coverage, double PanelCoverage);
