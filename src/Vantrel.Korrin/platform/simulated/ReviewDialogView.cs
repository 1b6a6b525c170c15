/*
 * Runs a modal star-rating card through two calls: Step turns input into a result, and Draw paints
 * the current choice. Step returns null while the dialog stays open and a number once it is over.
 * Both take their rectangles from the same static methods, so what is drawn is also what can be
 * tapped. The chosen star count is the state they share, and layout is worked out anew from the
 * screen passed in.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Korrin;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The simulated store's review dialog: a small card over a dimmed game, plainly labelled "Test review",
/// with five stars to tap, "Not now" and "Submit" (which waits for a star). Esc leaves it like "Not now".
/// </summary>
public sealed class ReviewDialogView
{
    public const float StarSize = 120f;
    public const float StarPitch = 140f;
    public const float CardHeight = 640f;

    private static readonly Color Veil = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Card = Color.FromHex("#F4F4F4");
    private static readonly Color Chip = Color.FromHex("#6E6E6E");
    private static readonly Color Ink = Color.FromHex("#2B2340");
    private static readonly Color Grey = Color.FromHex("#C9C1D6");
    private static readonly Color Gold = Color.FromHex("#F2C14E");
    private static readonly Color Accent = Color.FromHex("#3E8E5A");
    private static readonly Color Disabled = Color.FromHex("#B9B4C4");

    private readonly string _label;
    private readonly string _title;
    private readonly string _body;
    private readonly string _notNow;
    private readonly string _submit;
    private readonly Sprite? _starEmpty;
    private readonly Sprite? _starFull;
    /// <summary>
    /// Cleared by the first Step and not set again, so a view serves one showing; a new showing
    /// needs a new view.
    /// </summary>
    private bool _fresh = true;

    /// <summary>
    /// Texts and sprites are looked up once here, so Draw does no lookups each frame.
    /// </summary>
    public ReviewDialogView(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _label = UITexts.Get(world, UITexts.ReviewLabel, "Test review");
        _title = UITexts.Get(world, UITexts.ReviewTitle, "Rate Korrin");
        _body = UITexts.Get(world, UITexts.ReviewBody, "Tap a star to rate it on the store.");
        _notNow = UITexts.Get(world, UITexts.ReviewNotNow, "Not now");
        _submit = UITexts.Get(world, UITexts.ReviewSubmit, "Submit");
        _starEmpty = Star(world, "art/ui/star_empty");
        _starFull = Star(world, "art/ui/star_full");
    }

    /// <summary>Stars chosen so far (0 to 5).</summary>
    public int Stars { get; private set; }

    /// <summary>The card, centred on the screen (canvas pixels, y up).</summary>
    public static RectF CardRect(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Leaves at least 60 pixels on each side up to a width of 900: a 1080-wide screen gives
        // 900, an 800-wide one gives 680.
        float width = MathF.Min(screen.Width - 120f, 900f);
        return new RectF((screen.Width - width) * 0.5f, (screen.Height - CardHeight) * 0.5f, width, CardHeight);
    }

    /// <summary>The star that gives <paramref name="index"/> + 1 stars.</summary>
    public static RectF StarRect(Screen screen, int index)
    {
        RectF card = CardRect(screen);
        // Index 2 sits on the card's centre. With the centre at 540, index 0 starts at 540 - 280 -
        // 60 = 200 and index 4 at 760, with 20 pixels between neighbours.
        float x = card.Center.X + ((index - 2) * StarPitch) - (StarSize * 0.5f);
        return new RectF(x, card.Y + 200f, StarSize, StarSize);
    }

    public static RectF NotNowRect(Screen screen)
    {
        RectF card = CardRect(screen);
        // The 180 is two side margins and the gap between the buttons, 60 each; a 900-wide card
        // gives two buttons of 360.
        float width = (card.Width - 180f) * 0.5f;
        return new RectF(card.X + 60f, card.Y + 50f, width, 110f);
    }

    public static RectF SubmitRect(Screen screen)
    {
        RectF notNow = NotNowRect(screen);
        return notNow with { X = notNow.XMax + 60f };
    }

    /// <summary>Reads this frame's input; the stars given (0 for none) once the player leaves, else null.</summary>
    public int? Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The tap that led here belongs to the game.
        if (_fresh)
        {
            _fresh = false;
            return null;
        }

        IInput input = world.Services.Input;
        // Leaving this way gives 0 even when stars were already chosen, and it wins over a tap in
        // the same frame.
        if (input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.B))
        {
            return 0;
        }

        if (!input.PointerPressedThisFrame || input.PointerPosition is not { } p)
        {
            return null;
        }

        Screen screen = world.Services.Screen;
        for (int i = 0; i < 5; i++)
        {
            if (StarRect(screen, i).Contains(p))
            {
                // A tap only records the choice and keeps the dialog open, so the player may still
                // pick a higher or lower star before submitting.
                Stars = i + 1;
                return null;
            }
        }

        if (NotNowRect(screen).Contains(p))
        {
            return 0;
        }

        // Submit without a star does nothing, so a result of 0 can only mean that the player left
        // without rating.
        return Stars > 0 && SubmitRect(screen).Contains(p) ? Stars : null;
    }

    public void Draw(IRenderer renderer, Screen screen, IGraphicsDevice graphics)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(graphics);
        // The veil must come first, since everything after it is painted on top.
        renderer.FillQuad(Matrix3x2.CreateScale(screen.Width, screen.Height), Veil);
        RectF card = CardRect(screen);
        renderer.FillRoundedRect(card, 36f, Card);

        Vector2 label = graphics.MeasureText(_label, 36f);
        // The chip grows with its text: 24 pixels of padding left and right, 8 above and below.
        // With y up, its lower edge is the top edge, 40 under the card's, minus its height.
        var chip = new RectF(card.Center.X - (label.X * 0.5f) - 24f, card.YMax - 40f - label.Y - 16f, label.X + 48f, label.Y + 16f);
        renderer.FillRoundedRect(chip, 16f, Chip);
        renderer.DrawText(_label, new Vector2(chip.X + 24f, chip.YMax - 8f), 36f, Color.White);
        // The title's returned lower edge places the body, so a taller title pushes the body down.
        float y = Centred(renderer, graphics, _title, 60f, card.Center.X, chip.Y - 24f, Ink);
        Centred(renderer, graphics, _body, 38f, card.Center.X, y - 20f, Ink);

        for (int i = 0; i < 5; i++)
        {
            RectF star = StarRect(screen, i);
            bool lit = i < Stars;
            Sprite? sprite = lit ? _starFull : _starEmpty;
            if (sprite is not null)
            {
                // Scale comes before translation; the other way round, the star's position would
                // be scaled too.
                renderer.DrawTexture(sprite.Texture, Matrix3x2.CreateScale(star.Width, star.Height) * Matrix3x2.CreateTranslation(star.X, star.Y), Color.White);
            }
            else
            {
                // Without a sprite the star becomes a disc, as the corner radius is half its side.
                renderer.FillRoundedRect(star, StarSize * 0.5f, lit ? Gold : Grey);
            }
        }

        RectF notNow = NotNowRect(screen);
        renderer.FillRoundedRect(notNow, 55f, Grey);
        InButton(renderer, graphics, _notNow, notNow, Ink);
        RectF submit = SubmitRect(screen);
        // Uses the same condition as Step, so the button looks active exactly when a tap on it
        // counts.
        renderer.FillRoundedRect(submit, 55f, Stars > 0 ? Accent : Disabled);
        InButton(renderer, graphics, _submit, submit, Color.White);
    }

    /// <summary>
    /// Yields null when there is no such file, which sends Draw to its plain discs.
    /// </summary>
    private static Sprite? Star(World world, string path) =>
        world.Services.Content.Exists(path, ".svg") ? world.Services.Content.TryLoadSprite(path) : null;

    /// <summary>
    /// Takes the text's upper edge and returns its lower edge, so that lines can be stacked
    /// downward.
    /// </summary>
    private static float Centred(IRenderer renderer, IGraphicsDevice graphics, string text, float size, float centreX, float top, Color color)
    {
        Vector2 s = graphics.MeasureText(text, size);
        renderer.DrawText(text, new Vector2(centreX - (s.X * 0.5f), top), size, color);
        return top - s.Y;
    }

    private static void InButton(IRenderer renderer, IGraphicsDevice graphics, string text, RectF button, Color color)
    {
        Vector2 s = graphics.MeasureText(text, 44f);
        // Text is placed by its top left corner and y points up, hence half the height is added to
        // the centre, not subtracted.
        renderer.DrawText(text, new Vector2(button.Center.X - (s.X * 0.5f), button.Center.Y + (s.Y * 0.5f)), 44f, color);
    }
}
