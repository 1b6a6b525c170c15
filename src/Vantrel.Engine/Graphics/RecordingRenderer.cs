using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>
/// A renderer that keeps the frame's draw calls, for headless runs and tests. Reuses its buffer. It also
/// counts the draw calls and texture switches a batching renderer would issue for the frame, with fills
/// drawn from the white texel of the atlas page in use and text from the glyph atlas of its size.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private static readonly object White = new();
    private readonly List<DrawCommand> _commands = [];
    // The pixel sizes the window's glyph atlases come in; text of a size is drawn from the first at least as large.
    private static readonly int[] FontSizes = [12, 16, 24, 32, 48, 64, 96, 128];
    private static readonly object[] Fonts = [.. FontSizes.Select(_ => new object())];
    private DrawBatchCounter<object> _batches;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int CanvasWidth { get; private set; }

    public int CanvasHeight { get; private set; }

    public Color ClearColor { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Draw calls of the frame so far (of the last frame after <see cref="EndFrame"/>).</summary>
    public int DrawCalls => _batches.DrawCalls;

    /// <summary>Draw calls of the frame whose texture differs from the draw call's before.</summary>
    public int TextureSwitches => _batches.TextureSwitches;

    public void BeginFrame(int canvasWidth, int canvasHeight, Color clear)
    {
        _commands.Clear();
        _batches.Reset();
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        ClearColor = clear;
    }

    public void DrawTexture(ITexture texture, in Matrix3x2 quadToCanvas, Color tint)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Matrix = quadToCanvas, Color = tint });
        if (tint.A > 0f)
        {
            _batches.Draw(texture.Page, PrimitiveKind.Quads);
        }
    }

    public void DrawTextureRadial(ITexture texture, in Matrix3x2 quadToCanvas, Color tint, float fill, bool clockwise)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.TextureRadial, Texture = texture, Matrix = quadToCanvas, Color = tint, Fill = fill });
        if (tint.A > 0f && fill > 0f)
        {
            _batches.Draw(texture.Page, fill >= 1f ? PrimitiveKind.Quads : PrimitiveKind.Triangles);
        }
    }

    public void FillQuad(in Matrix3x2 quadToCanvas, Color color)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.Quad, Matrix = quadToCanvas, Color = color });
        if (color.A > 0f)
        {
            Fill(PrimitiveKind.Quads);
        }
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.RoundedRect, Rect = rect, Size = radius, Color = color });
        if (color.A > 0f && rect.Width > 0f && rect.Height > 0f)
        {
            Fill(PrimitiveKind.Triangles);
        }
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Matrix = Matrix3x2.CreateTranslation(topLeft), Size = fontSize, Color = color });
        if (!string.IsNullOrEmpty(text) && fontSize > 0f && color.A > 0f)
        {
            int atlas = FontSizes.Length - 1;
            for (int i = 0; i < FontSizes.Length - 1; i++)
            {
                if (FontSizes[i] >= fontSize)
                {
                    atlas = i;
                    break;
                }
            }

            _batches.Draw(Fonts[atlas], PrimitiveKind.Quads);
        }
    }

    public void PushClip(RectF rect)
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });
        _batches.Flush();
    }

    public void PopClip()
    {
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
        _batches.Flush();
    }

    /// <summary>A fill samples the white texel of the atlas page drawn from last, if there is one, so it can join its batch.</summary>
    private void Fill(PrimitiveKind kind) =>
        _batches.Draw(_batches.TryGetLastTexture(out object last) && last is HeadlessAtlasPage ? last : White, kind);

    public void EndFrame() => FrameCount++;

    /// <summary>Whether any text call of this frame drew exactly <paramref name="text"/>.</summary>
    public bool DrewText(string text)
    {
        for (int i = 0; i < _commands.Count; i++)
        {
            if (_commands[i].Kind == DrawKind.Text && _commands[i].Text == text)
            {
                return true;
            }
        }

        return false;
    }

    public bool DrewTexture(string name)
    {
        for (int i = 0; i < _commands.Count; i++)
        {
            if (_commands[i].Texture is { } t && t.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
