using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>A renderer that keeps the frame's draw calls, for headless runs and tests. Reuses its buffer.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int CanvasWidth { get; private set; }

    public int CanvasHeight { get; private set; }

    public Color ClearColor { get; private set; }

    public int FrameCount { get; private set; }

    public void BeginFrame(int canvasWidth, int canvasHeight, Color clear)
    {
        _commands.Clear();
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        ClearColor = clear;
    }

    public void DrawTexture(ITexture texture, in Matrix3x2 quadToCanvas, Color tint) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Matrix = quadToCanvas, Color = tint });

    public void DrawTextureRadial(ITexture texture, in Matrix3x2 quadToCanvas, Color tint, float fill, bool clockwise) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.TextureRadial, Texture = texture, Matrix = quadToCanvas, Color = tint, Fill = fill });

    public void FillQuad(in Matrix3x2 quadToCanvas, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Quad, Matrix = quadToCanvas, Color = color });

    public void FillRoundedRect(RectF rect, float radius, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.RoundedRect, Rect = rect, Size = radius, Color = color });

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Matrix = Matrix3x2.CreateTranslation(topLeft), Size = fontSize, Color = color });

    public void PushClip(RectF rect) => _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });

    public void PopClip() => _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });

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
