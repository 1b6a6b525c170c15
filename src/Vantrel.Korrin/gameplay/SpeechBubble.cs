using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Localisation;

namespace Vantrel.Korrin;

/// <summary>
/// A speech bubble in the scene: a rounded card with a tail pointing at its speaker, holding a
/// pictogram, a short caption in the player's language, or both. It is drawn at its object's place and
/// scale, so a clip pops it in and out with Scale (or shows and hides it with Active). The caption is a
/// key of the localisation tables, laid out again only when its text or size changes.
/// </summary>
public sealed class SpeechBubble : WorldDrawableComponent
{
    /// <summary>The picture the tail is drawn with: its base along the top edge, its tip at the bottom middle.</summary>
    public const string TailArt = "art/ui/bubble_tail";

    // Canvas pixels per world unit the caption is laid out at.
    private const float LayoutScale = 100f;

    /// <summary>Space between the card's edge and what it holds, in world units.</summary>
    private const float Pad = 0.22f;

    private static readonly Color Shadow = new(0.17f, 0.14f, 0.25f, 0.22f);

    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private string? _laidText;
    private float _laidWidth;
    private float _laidHeight;
    private float _laidSize;
    private float _lineHeight;
    private float _fit = 1f;
    private IGraphicsDevice? _laidDevice;

    /// <summary>Who speaks: the tail points at this object (plus <see cref="SpeakerOffset"/>).</summary>
    public GameObject? Speaker { get; set; }

    /// <summary>The point of the speaker the tail aims at, from the speaker's origin in world units (her head, not her feet).</summary>
    public Vector2 SpeakerOffset { get; set; } = new(0f, 3f);

    /// <summary>Key of the caption in the localisation tables; none for a pictogram alone.</summary>
    public string? Caption { get; set; }

    /// <summary>A pictogram; beside a caption it sits on the left.</summary>
    public Sprite? Picture { get; set; }

    /// <summary>Width and height of the card in world units.</summary>
    public Vector2 Size { get; set; } = new(3.6f, 1.6f);

    /// <summary>Caption size in world units (the largest; a long caption is made smaller to fit).</summary>
    public float FontSize { get; set; } = 0.5f;

    /// <summary>The longest the tail grows, in world units.</summary>
    public float TailLength { get; set; } = 0.9f;

    public Color Paper { get; set; } = Color.FromHex("#FFF8EE");

    public Color Ink { get; set; } = Color.FromHex("#2B2340");

    /// <summary>The tail's picture; the shipped one unless told otherwise.</summary>
    public Sprite? Tail { get; set; }

    /// <summary>The caption in the current language (the key itself when the tables lack it, so a missing text shows).</summary>
    public string? CaptionText =>
        string.IsNullOrEmpty(Caption) ? null : World.GetService<LocalisationTable>()?.Get(Caption, Caption) ?? Caption;

    /// <summary>The caption's lines as last drawn.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected override void OnCreate()
    {
        base.OnCreate();
        Tail ??= World.Services.Content.TryLoadSprite(TailArt);
    }

    protected override void OnStart()
    {
        base.OnStart();
        PrepareCaption();
    }

    // The caption is laid out in the frame the bubble starts (the level's building frame), not in the
    // frame it first pops in, so the story plays without garbage. The sizes are those Draw derives.
    private void PrepareCaption()
    {
        if (CaptionText is not { } text)
        {
            return;
        }

        float innerWidth = Size.X - (2f * Pad);
        float innerHeight = Size.Y - (2f * Pad);
        if (Picture is not null)
        {
            innerWidth -= innerHeight + Pad;
        }

        if (innerWidth > 0f && innerHeight > 0f)
        {
            Layout(World.Services.Graphics, text, innerWidth * LayoutScale, innerHeight * LayoutScale, FontSize * LayoutScale);
        }
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 view)
    {
        Matrix3x2 toCanvas = Transform.WorldMatrix * view;
        float scale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
        if (scale * Size.X < 2f || scale * Size.Y < 2f)
        {
            return; // popped out
        }

        Vector2 centre = toCanvas.Translation;
        Vector2 size = Size * scale;
        var body = new RectF(centre.X - (size.X * 0.5f), centre.Y - (size.Y * 0.5f), size.X, size.Y);
        float radius = MathF.Min(0.35f * scale, size.Y * 0.5f);
        float stroke = MathF.Max(1f, 0.06f * scale);

        renderer.FillRoundedRect(body with { X = body.X + (0.04f * scale), Y = body.Y - (0.1f * scale) }, radius, Shadow);
        renderer.FillRoundedRect(new RectF(body.X - stroke, body.Y - stroke, body.Width + (2f * stroke), body.Height + (2f * stroke)), radius + stroke, Ink);
        DrawTail(renderer, view, body, radius, scale);
        renderer.FillRoundedRect(body, radius, Paper);

        float pad = Pad * scale;
        var inner = new RectF(body.X + pad, body.Y + pad, body.Width - (2f * pad), body.Height - (2f * pad));
        string? text = CaptionText;
        if (Picture is { } picture)
        {
            float box = text is null ? MathF.Min(inner.Width, inner.Height) : inner.Height;
            float fit = MathF.Min(box / picture.Width, box / picture.Height);
            var art = new Vector2(picture.Width * fit, picture.Height * fit);
            float cx = text is null ? inner.Center.X : inner.X + (box * 0.5f);
            renderer.DrawTexture(picture.Texture, Matrix3x2.CreateScale(art) * Matrix3x2.CreateTranslation(cx - (art.X * 0.5f), inner.Center.Y - (art.Y * 0.5f)), Color.White);
            if (text is not null)
            {
                inner = new RectF(inner.X + box + pad, inner.Y, inner.Width - box - pad, inner.Height);
            }
        }

        if (text is not null && inner.Width > 0f)
        {
            DrawCaption(renderer, text, inner, scale);
        }
    }

    // From the bottom edge, below the card's middle leaning toward the speaker, to a tip short of them.
    private void DrawTail(IRenderer renderer, in Matrix3x2 view, RectF body, float radius, float scale)
    {
        if (Tail is not { } tail || Speaker is not { IsAlive: true } speaker)
        {
            return;
        }

        Vector3 p = speaker.Transform.Position;
        Vector2 target = Vector2.Transform(new Vector2(p.X + SpeakerOffset.X, p.Y + SpeakerOffset.Y), view);
        float half = (0.32f * scale) + radius;
        float baseX = Math.Clamp(target.X, body.X + half, Math.Max(body.X + half, body.XMax - half));
        baseX = float.Lerp(body.Center.X, baseX, 0.6f);
        var from = new Vector2(baseX, body.Y + (0.2f * scale));
        Vector2 to = target - from;
        float distance = to.Length();
        if (distance < 1f)
        {
            return;
        }

        Vector2 d = to / distance;
        if (d.Y > -0.3f)
        {
            // A speaker beside or above the card: the tail still hangs below it, slanting their way.
            d = Vector2.Normalize(new Vector2(d.X, -0.3f));
        }

        float length = Math.Clamp(distance * 0.5f, 0.35f * scale, TailLength * scale) + (0.2f * scale);
        float width = 0.62f * scale;
        var n = new Vector2(-d.Y, d.X);
        var quad = new Matrix3x2(width * n.X, width * n.Y, -length * d.X, -length * d.Y, from.X - (0.5f * width * n.X) + (length * d.X), from.Y - (0.5f * width * n.Y) + (length * d.Y));
        renderer.DrawTexture(tail.Texture, quad, Color.White);
    }

    // Laid out once at a fixed scale and drawn scaled, so popping in and out makes no garbage.
    private void DrawCaption(IRenderer renderer, string text, RectF inner, float scale)
    {
        IGraphicsDevice device = World.Services.Graphics;
        float width = inner.Width * LayoutScale / scale;
        float height = inner.Height * LayoutScale / scale;
        float size = FontSize * LayoutScale;
        if (!ReferenceEquals(text, _laidText) || MathF.Abs(_laidWidth - width) > 0.5f || MathF.Abs(_laidHeight - height) > 0.5f || _laidSize != size || _laidDevice != device)
        {
            Layout(device, text, width, height, size);
        }

        float k = scale / LayoutScale;
        float lineHeight = _lineHeight * k;
        float top = inner.Center.Y + (_lines.Count * lineHeight * 0.5f);
        for (int i = 0; i < _lines.Count; i++)
        {
            renderer.DrawText(_lines[i], new Vector2(inner.Center.X - (_widths[i] * k * 0.5f), top - (i * lineHeight)), _laidSize * _fit * k, Ink);
        }
    }

    // Words wrapped greedily to the width; the size steps down until every line and the whole block fit.
    private void Layout(IGraphicsDevice device, string text, float width, float height, float size)
    {
        _laidText = text;
        _laidWidth = width;
        _laidHeight = height;
        _laidSize = size;
        _laidDevice = device;
        for (_fit = 1f; ; _fit *= 0.9f)
        {
            float s = size * _fit;
            Wrap(device, text, width, s);
            _lineHeight = s * 1.15f;
            bool fits = _lines.Count * _lineHeight <= height;
            _widths.Clear();
            for (int i = 0; i < _lines.Count; i++)
            {
                _widths.Add(device.MeasureText(_lines[i], s).X);
                fits &= _widths[i] <= width;
            }

            if (fits || _fit < 0.35f)
            {
                return;
            }
        }
    }

    private void Wrap(IGraphicsDevice device, string text, float width, float size)
    {
        _lines.Clear();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && device.MeasureText(tried, size).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = tried;
                }
            }

            _lines.Add(line);
        }
    }
}
