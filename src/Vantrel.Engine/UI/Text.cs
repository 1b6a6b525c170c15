using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

/// <summary>Where content sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Lines of text in a rectangle: size, alignment, colour, word wrapping, best fit between a minimum and
/// maximum size, and an optional outline that keeps it readable over busy scenes. The lines are worked
/// out once per change of text, size or rectangle and kept.
/// </summary>
public sealed class Text : Graphic
{
    // Room for a few lines from the start, so that the first layout of a label makes no garbage.
    private readonly List<string> _lines = new(4);
    private readonly List<float> _widths = new(4);
    private readonly List<string> _scratchLines = new(4);
    private readonly List<float> _scratchWidths = new(4);
    private readonly List<int> _starts = new(4);
    private float _fontSize = 40f;
    private bool _wrap = true;
    private bool _bestFit;
    private float _minSize = 10f;
    private float _maxSize = 40f;
    private float _lineSpacing = 1f;
    private string _content = "";
    private int _visible = -1;
    private int _layoutVersion;
    private int _prefixVersion = -1;
    private string[][] _prefixes = [];
    private float[][] _prefixWidths = [];

    // What the kept lines were made from.
    private string? _laidContent;
    private float _laidWidth = float.NaN;
    private float _laidHeight = float.NaN;
    private float _laidFontSize;
    private float _laidMin;
    private float _laidMax;
    private float _laidSpacing;
    private bool _laidWrap;
    private bool _laidBestFit;
    private float _laidScale = 1f;
    private IGraphicsDevice? _laidDevice;
    private float _usedSize;
    private string? _preferredContent;
    private float _preferredFontSize;
    private float _preferredSpacing;
    private IGraphicsDevice? _preferredDevice;
    private Vector2 _preferred;

    public Text() => RaycastTarget = false;

    // What a text is laid out from feeds the layout of fitters and groups around it.
    private void Touch() => GameObjectOrNull?.World.TouchUI();

    /// <summary>
    /// The text shown: all of it, or while <see cref="VisibleCharacters"/> holds back the rest, its
    /// start. Setting it shows the whole new text.
    /// </summary>
    public string Content
    {
        get => _visible < 0 || _visible >= _content.Length ? _content : _content[.._visible];
        set
        {
            _content = value ?? "";
            _visible = -1;
            Touch();
        }
    }

    /// <summary>
    /// How many characters of <see cref="Content"/> are shown, for text that types itself out; -1 for
    /// all. The whole text is laid out once, and the partly shown line's starts are made once too, so
    /// revealing a character makes no garbage.
    /// </summary>
    public int VisibleCharacters
    {
        get => _visible;
        set
        {
            _visible = Math.Max(-1, value);
            if (_visible >= 0)
            {
                EnsurePrefixes();
            }
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            Touch();
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the width (words longer than a line break anywhere).</summary>
    public bool Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            Touch();
        }
    }

    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set
        {
            _bestFit = value;
            Touch();
        }
    }

    public float MinSize
    {
        get => _minSize;
        set
        {
            _minSize = value;
            Touch();
        }
    }

    public float MaxSize
    {
        get => _maxSize;
        set
        {
            _maxSize = value;
            Touch();
        }
    }

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            Touch();
        }
    }

    /// <summary>Drops lines that would go below the rectangle.</summary>
    public bool Truncate { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in local units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The size the lines were laid out at (differs from <see cref="FontSize"/> under best fit).</summary>
    public float UsedFontSize
    {
        get
        {
            EnsureLayout();
            return _usedSize;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _lines.Count;
        }
    }

    public string GetLine(int index)
    {
        EnsureLayout();
        return _lines[index];
    }

    /// <summary>Width of the widest line at <see cref="FontSize"/> without wrapping, and the height of those lines.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            IGraphicsDevice device = World.Services.Graphics;
            if (string.Equals(_preferredContent, _content, StringComparison.Ordinal) && _preferredFontSize == FontSize
                && _preferredSpacing == LineSpacing && ReferenceEquals(_preferredDevice, device))
            {
                return _preferred;
            }

            Break(device, _content, FontSize, float.PositiveInfinity, _scratchLines, _scratchWidths);
            float width = 0f;
            for (int i = 0; i < _scratchWidths.Count; i++)
            {
                width = MathF.Max(width, _scratchWidths[i]);
            }

            _preferred = new Vector2(width, _scratchLines.Count * FontSize * LineSpacing);
            _preferredContent = _content;
            _preferredFontSize = FontSize;
            _preferredSpacing = LineSpacing;
            _preferredDevice = device;
            return _preferred;
        }
    }

    protected override void OnDraw(UIDrawContext context, in Matrix3x2 localToCanvas, Color color)
    {
        EnsureLayout();
        if (_lines.Count == 0)
        {
            return;
        }

        RectF r = RectTransform.Rect;
        float lineHeight = _usedSize * LineSpacing;
        float total = _lines.Count * lineHeight;
        int align = (int)Alignment;
        int column = align % 3;
        int row = align / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height * 0.5f) + (total * 0.5f),
            _ => r.Y + total,
        };

        // Sizes follow the object's scale (pulses, the canvas scale); y is the larger of the two axes.
        float scaleY = new Vector2(localToCanvas.M21, localToCanvas.M22).Length();
        float drawSize = _usedSize * scaleY;
        if (drawSize <= 0f)
        {
            return;
        }

        Color outline = OutlineColor.WithAlpha(OutlineColor.A * color.A);
        float ow = OutlineWidth;
        IRenderer renderer = context.Renderer;
        for (int i = 0; i < _lines.Count; i++)
        {
            float y = top - (i * lineHeight);
            if (Truncate && y - lineHeight < r.Y - 0.01f)
            {
                break;
            }

            float w = _widths[i];
            float x = column switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - w) * 0.5f),
                _ => r.XMax - w,
            };

            string line = _lines[i];
            if (_visible >= 0)
            {
                int shown = Math.Clamp(_visible - _starts[i], 0, line.Length);
                if (shown == 0)
                {
                    break;
                }

                if (shown < line.Length)
                {
                    EnsurePrefixes();
                    w = _prefixWidths[i][shown];
                    x = column switch
                    {
                        0 => r.X,
                        1 => r.X + ((r.Width - w) * 0.5f),
                        _ => r.XMax - w,
                    };
                    line = _prefixes[i][shown];
                }
            }

            if (ow > 0f && outline.A > 0f)
            {
                for (int k = 0; k < 8; k++)
                {
                    Vector2 o = OutlineOffsets[k] * ow;
                    renderer.DrawText(line, Vector2.Transform(new Vector2(x + o.X, y + o.Y), localToCanvas), drawSize, outline);
                }
            }

            renderer.DrawText(line, Vector2.Transform(new Vector2(x, y), localToCanvas), drawSize, color);
        }
    }

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    private void EnsureLayout()
    {
        RectF r = RectTransform.Rect;
        IGraphicsDevice device = World.Services.Graphics;
        if (string.Equals(_laidContent, _content, StringComparison.Ordinal) && _laidWidth == r.Width && _laidHeight == r.Height
            && _laidFontSize == FontSize && _laidMin == MinSize && _laidMax == MaxSize && _laidSpacing == LineSpacing
            && _laidWrap == Wrap && _laidBestFit == BestFit && ReferenceEquals(_laidDevice, device)
            && _laidScale == World.Services.Screen.TextScale)
        {
            return;
        }

        float scale = _laidScale = World.Services.Screen.TextScale;
        _layoutVersion++;
        _laidContent = _content;
        _laidWidth = r.Width;
        _laidHeight = r.Height;
        _laidFontSize = FontSize;
        _laidMin = MinSize;
        _laidMax = MaxSize;
        _laidSpacing = LineSpacing;
        _laidWrap = Wrap;
        _laidBestFit = BestFit;
        _laidDevice = device;

        float wrapWidth = Wrap ? r.Width : float.PositiveInfinity;
        if (!BestFit)
        {
            _usedSize = FontSize * scale;
            Break(device, _content, _usedSize, wrapWidth, _lines, _widths, _starts);
            return;
        }

        // Largest whole size that fits; the smallest allowed when nothing does.
        int lo = (int)MathF.Ceiling(MathF.Max(1f, MathF.Min(MinSize, MaxSize) * scale));
        int hi = (int)MathF.Floor(MathF.Max(MinSize, MaxSize) * scale);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Fits(device, mid, r))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        _usedSize = best;
        Break(device, _content, best, wrapWidth, _lines, _widths, _starts);
    }

    // Every start of every line, with its width, made once per layout for text that types itself out.
    private void EnsurePrefixes()
    {
        EnsureLayout();
        if (_prefixVersion == _layoutVersion)
        {
            return;
        }

        _prefixVersion = _layoutVersion;
        IGraphicsDevice device = World.Services.Graphics;
        _prefixes = new string[_lines.Count][];
        _prefixWidths = new float[_lines.Count][];
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            var starts = new string[line.Length + 1];
            var widths = new float[line.Length + 1];
            for (int k = 0; k <= line.Length; k++)
            {
                starts[k] = k == line.Length ? line : line[..k];
                widths[k] = k == line.Length ? _widths[i] : device.MeasureText(starts[k], _usedSize).X;
            }

            _prefixes[i] = starts;
            _prefixWidths[i] = widths;
        }
    }

    private bool Fits(IGraphicsDevice device, float size, RectF r)
    {
        float wrapWidth = Wrap ? r.Width : float.PositiveInfinity;
        bool wordsWhole = Break(device, _content, size, wrapWidth, _scratchLines, _scratchWidths);
        if (!wordsWhole || (_scratchLines.Count * size * LineSpacing) > r.Height + 0.001f)
        {
            return false;
        }

        for (int i = 0; i < _scratchWidths.Count; i++)
        {
            if (_scratchWidths[i] > r.Width + 0.001f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>; false when a word had to be cut.</summary>
    internal static bool Break(IGraphicsDevice device, string text, float size, float width, List<string> lines, List<float> widths, List<int>? starts = null)
    {
        lines.Clear();
        widths.Clear();
        starts?.Clear();
        bool whole = true;
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            int end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            whole &= BreakParagraph(device, text, paragraphStart, end, size, width, lines, widths, starts);
            paragraphStart = i + 1;
        }

        return whole;
    }

    private static bool BreakParagraph(IGraphicsDevice device, string text, int start, int end, float size, float width, List<string> lines, List<float> widths, List<int>? starts)
    {
        if (start >= end)
        {
            starts?.Add(start);
            lines.Add("");
            widths.Add(0f);
            return true;
        }

        if (float.IsPositiveInfinity(width))
        {
            string all = text[start..end];
            starts?.Add(start);
            lines.Add(all);
            widths.Add(device.MeasureText(all, size).X);
            return true;
        }

        bool whole = true;
        int lineStart = start;
        while (lineStart < end)
        {
            // Grow the line word by word while it fits.
            int fitEnd = -1;
            float fitWidth = 0f;
            int pos = lineStart;
            while (pos < end)
            {
                int wordEnd = pos;
                while (wordEnd < end && text[wordEnd] == ' ')
                {
                    wordEnd++;
                }

                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                float w = device.MeasureText(text.AsSpan(lineStart, wordEnd - lineStart), size).X;
                if (w > width && fitEnd >= 0)
                {
                    break;
                }

                if (w > width)
                {
                    // A first word wider than the line: cut it where it stops fitting.
                    whole = false;
                    int cut = lineStart + 1;
                    float cutWidth = device.MeasureText(text.AsSpan(lineStart, cut - lineStart), size).X;
                    while (cut < wordEnd)
                    {
                        float next = device.MeasureText(text.AsSpan(lineStart, cut + 1 - lineStart), size).X;
                        if (next > width)
                        {
                            break;
                        }

                        cut++;
                        cutWidth = next;
                    }

                    fitEnd = cut;
                    fitWidth = cutWidth;
                    break;
                }

                fitEnd = wordEnd;
                fitWidth = w;
                pos = wordEnd;
            }

            starts?.Add(lineStart);
            lines.Add(text[lineStart..fitEnd]);
            widths.Add(fitWidth);
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }

        return whole;
    }
}
