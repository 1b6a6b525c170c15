namespace Vantrel.Engine.Graphics;

/// <summary>A rectangle of whole pixels inside an atlas page.</summary>
public readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>
/// Places rectangles on one square atlas page in shelves (rows), in the order they arrive: sprites are
/// rasterised one by one as a level loads, so the page fills as they come. Each picture gets a gutter of
/// <see cref="Gutter"/> pixels on every side, which the device fills with copies of the picture's edge
/// pixels so that bilinear sampling at the edge reads what a clamped texture of its own would.
/// </summary>
public sealed class AtlasPacker
{
    /// <summary>Pixels around each picture. Bilinear filtering reads half a texel past an edge; two spare rounding.</summary>
    public const int Gutter = 2;

    private readonly List<Shelf> _shelves = [];
    private int _top;

    public AtlasPacker(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Size = size;
    }

    /// <summary>Width and height of the page in pixels.</summary>
    public int Size { get; }

    /// <summary>
    /// Whether a picture is small enough to share a page of <paramref name="pageSize"/>: no more than half
    /// of it each way with its gutter. A larger one (a background) would leave most of a page empty.
    /// </summary>
    public static bool BelongsOnPage(int width, int height, int pageSize) =>
        width > 0 && height > 0 && width + (2 * Gutter) <= pageSize / 2 && height + (2 * Gutter) <= pageSize / 2;

    /// <summary>Whether a picture of this size could go on an empty page.</summary>
    public bool Fits(int width, int height) =>
        width > 0 && height > 0 && width + (2 * Gutter) <= Size && height + (2 * Gutter) <= Size;

    /// <summary>
    /// Finds room for a <paramref name="width"/> × <paramref name="height"/> picture plus its gutter; the
    /// slot returned is the picture's own pixels (the gutter lies around it). False when the page is full.
    /// </summary>
    public bool TryPlace(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (!Fits(width, height))
        {
            return false;
        }

        int w = width + (2 * Gutter);
        int h = height + (2 * Gutter);
        int best = BestShelf(w, h, h * 2);
        if (best < 0)
        {
            if (_top + h <= Size)
            {
                _shelves.Add(new Shelf(_top, h, 0));
                _top += h;
                best = _shelves.Count - 1;
            }
            else
            {
                // No room for a new shelf: any shelf tall enough will do.
                best = BestShelf(w, h, int.MaxValue);
                if (best < 0)
                {
                    return false;
                }
            }
        }

        Shelf shelf = _shelves[best];
        slot = new AtlasSlot(shelf.Used + Gutter, shelf.Y + Gutter, width, height);
        _shelves[best] = shelf with { Used = shelf.Used + w };
        return true;
    }

    /// <summary>The shelf with room that wastes the least height, no taller than <paramref name="maxHeight"/>; -1 when none.</summary>
    private int BestShelf(int w, int h, int maxHeight)
    {
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf s = _shelves[i];
            if (s.Height >= h && s.Height <= maxHeight && Size - s.Used >= w && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        return best;
    }

    private readonly record struct Shelf(int Y, int Height, int Used);
}
