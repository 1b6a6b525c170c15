using System.Globalization;
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;

namespace Vantrel.Core.Simulated;

/// <summary>
/// A full-screen test ad on a neutral grey card, plainly labelled "Test ad". It counts real time only
/// while the window has focus; it can be closed (close button top right, or Esc) once its close delay has
/// passed; a rewarded one earns its reward after its watch time, and closing it before forfeits it.
/// </summary>
public sealed class TestAdView
{
    public const string Label = "Test ad";
    public const float CloseButtonSize = 120f;
    public const float CloseButtonMargin = 40f;

    private static readonly Color Backdrop = Color.FromHex("#3A3A3A");
    private static readonly Color Card = Color.FromHex("#D2D2D2");
    private static readonly Color Chip = Color.FromHex("#6E6E6E");
    private static readonly Color Ink = Color.FromHex("#2B2340");
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.3f);
    private static readonly Color Track = Color.FromHex("#9A9A9A");
    private static readonly Color Bar = Color.FromHex("#4F4F4F");
    private static readonly Color Button = Color.FromHex("#F4F4F4");
    private static readonly string[] Numbers = MakeNumbers("");
    private static readonly string[] RewardIn = MakeNumbers("Reward in ");
    private static readonly string[] CloseIn = MakeNumbers("Close in ");

    private readonly double _closeAfter;
    private readonly double? _rewardAfter;
    private readonly string _title;
    private readonly string _detail;
    private bool _fresh = true;

    /// <param name="title">What kind of ad this is ("Interstitial", "Rewarded video", "App open").</param>
    /// <param name="detail">A small line: the network and the unit.</param>
    /// <param name="closeAfter">Seconds before closing is allowed.</param>
    /// <param name="rewardAfter">Seconds to the reward; null for an ad without one.</param>
    public TestAdView(string title, string detail, double closeAfter, double? rewardAfter)
    {
        _title = title;
        _detail = detail;
        _closeAfter = closeAfter;
        _rewardAfter = rewardAfter;
    }

    /// <summary>Seconds of focused real time the ad has been on screen.</summary>
    public double Elapsed { get; private set; }

    public bool RewardEarned { get; private set; }

    public bool HasReward => _rewardAfter is not null;

    public bool CanClose => Elapsed >= _closeAfter;

    /// <summary>The close button, top right of the canvas (canvas pixels, y up).</summary>
    public static RectF CloseButton(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return new RectF(
            screen.Width - CloseButtonMargin - CloseButtonSize,
            screen.Height - CloseButtonMargin - CloseButtonSize,
            CloseButtonSize,
            CloseButtonSize);
    }

    /// <summary>Advances by <paramref name="realDelta"/> when the window has focus, then reads the input.</summary>
    public TestAdFrame Step(World world, float realDelta)
    {
        ArgumentNullException.ThrowIfNull(world);
        TestAdFrame result = TestAdFrame.None;
        if (world.HasFocus)
        {
            Elapsed += realDelta;
        }

        if (_rewardAfter is { } rewardAfter && !RewardEarned && Elapsed >= rewardAfter)
        {
            RewardEarned = true;
            result |= TestAdFrame.RewardEarned;
        }

        // The tap or key that opened the ad belongs to the game, not to the ad.
        if (_fresh)
        {
            _fresh = false;
            return result;
        }

        IInput input = world.Services.Input;
        if ((input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.B) || input.WasPadButtonPressed(PadButton.A)) && CanClose)
        {
            return result | TestAdFrame.CloseRequested;
        }

        if (input.PointerPressedThisFrame && input.PointerPosition is { } p)
        {
            if (CloseButton(world.Services.Screen).Contains(p))
            {
                if (CanClose)
                {
                    result |= TestAdFrame.CloseRequested;
                }
            }
            else
            {
                result |= TestAdFrame.Clicked;
            }
        }

        return result;
    }

    /// <summary>The countdown line under the title.</summary>
    public string StatusText()
    {
        if (_rewardAfter is { } rewardAfter)
        {
            return RewardEarned ? "Reward earned" : Counted(RewardIn, "Reward in ", rewardAfter - Elapsed);
        }

        return CanClose ? "You can close the ad" : Counted(CloseIn, "Close in ", _closeAfter - Elapsed);
    }

    public void Draw(IRenderer renderer, Screen screen, IGraphicsDevice graphics)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(graphics);
        float w = screen.Width, h = screen.Height;
        renderer.FillQuad(Matrix3x2.CreateScale(w, h), Backdrop);

        float cardHeight = MathF.Max(640f, h * 0.34f);
        var card = new RectF(w * 0.08f, (h - cardHeight) * 0.5f, w * 0.84f, cardHeight);
        renderer.FillRoundedRect(new RectF(card.X + 6f, card.Y - 10f, card.Width, card.Height), 32f, Shadow);
        renderer.FillRoundedRect(card, 32f, Card);

        // The label first and biggest: nobody may take this for a game screen.
        const float labelSize = 88f;
        Vector2 label = graphics.MeasureText(Label, labelSize);
        var chip = new RectF(card.Center.X - (label.X * 0.5f) - 40f, card.YMax - 60f - label.Y - 32f, label.X + 80f, label.Y + 32f);
        renderer.FillRoundedRect(chip, 24f, Chip);
        renderer.DrawText(Label, new Vector2(chip.X + 40f, chip.YMax - 16f), labelSize, Color.White);

        float y = chip.Y - 70f;
        y = Centred(renderer, graphics, _title, 64f, card.Center.X, y) - 40f;
        y = Centred(renderer, graphics, StatusText(), 52f, card.Center.X, y) - 40f;

        double total = _rewardAfter ?? _closeAfter;
        float fill = total <= 0 ? 1f : (float)Math.Clamp(Elapsed / total, 0, 1);
        var track = new RectF(card.X + 80f, y - 24f, card.Width - 160f, 24f);
        renderer.FillRoundedRect(track, 12f, Track);
        if (fill > 0f)
        {
            renderer.FillRoundedRect(track with { Width = track.Width * fill }, 12f, Bar);
        }

        Centred(renderer, graphics, _detail, 34f, card.Center.X, card.Y + 90f);

        RectF close = CloseButton(screen);
        if (CanClose)
        {
            renderer.FillRoundedRect(close, CloseButtonSize * 0.5f, Button);
            DrawInButton(renderer, graphics, "×", 84f, close, Ink);
        }
        else
        {
            renderer.FillRoundedRect(close, CloseButtonSize * 0.5f, Chip);
            DrawInButton(renderer, graphics, Count(_closeAfter - Elapsed), 56f, close, Color.White);
        }
    }

    private static float Centred(IRenderer renderer, IGraphicsDevice graphics, string text, float size, float centreX, float top)
    {
        Vector2 s = graphics.MeasureText(text, size);
        renderer.DrawText(text, new Vector2(centreX - (s.X * 0.5f), top), size, Ink);
        return top - s.Y;
    }

    private static void DrawInButton(IRenderer renderer, IGraphicsDevice graphics, string text, float size, RectF button, Color color)
    {
        Vector2 s = graphics.MeasureText(text, size);
        renderer.DrawText(text, new Vector2(button.Center.X - (s.X * 0.5f), button.Center.Y + (s.Y * 0.5f)), size, color);
    }

    // Whole seconds left, rounded up; the texts are made once.
    private static string Count(double secondsLeft) => Counted(Numbers, "", secondsLeft);

    private static string Counted(string[] texts, string prefix, double secondsLeft)
    {
        int n = (int)Math.Ceiling(Math.Max(0, secondsLeft) - 1e-9);
        return n < texts.Length ? texts[n] : prefix + n.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] MakeNumbers(string prefix)
    {
        string[] numbers = new string[100];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return numbers;
    }
}
