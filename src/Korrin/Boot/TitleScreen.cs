/*
 * Paints a two-band backdrop with a title and a subtitle centred across it, as an overlay of the
 * world. Enabling the component measures both texts once and registers it with the overlays;
 * disabling takes it out again. DrawOverlay reuses those measured sizes but reads the screen size
 * at each call, so the layout follows the window.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Korrin.Boot;

/// <summary>A plain screen with the game's name, shown until the loading screen takes over.</summary>
public sealed class TitleScreen : Component, IOverlayDrawable
{
    private const string Title = "Korrin";
    private const string Subtitle = "Short rescue stories";
    private const float TitleSize = 160f;
    private const float SubtitleSize = 56f;

    private static readonly Color Sky = Color.FromHex("#BDE3F2");
    private static readonly Color Meadow = Color.FromHex("#7BC47F");
    private static readonly Color Ink = Color.FromHex("#2B2340");

    private Vector2 _titleSize;
    private Vector2 _subtitleSize;

    public int OverlayOrder => -1000;

    protected override void OnEnabled()
    {
        IGraphicsDevice device = World.Services.Graphics;
        _titleSize = device.MeasureText(Title, TitleSize);
        _subtitleSize = device.MeasureText(Subtitle, SubtitleSize);
        World.Overlays.Add(this);
    }

    protected override void OnDisabled() => World.Overlays.Remove(this);

    public void DrawOverlay(IRenderer renderer)
    {
        Screen screen = World.Services.Screen;
        float w = screen.Width, h = screen.Height;
        renderer.FillQuad(Matrix3x2.CreateScale(w, h), Sky);
        renderer.FillQuad(Matrix3x2.CreateScale(w, h * 0.3f), Meadow);
        // Heights count upward from the bottom edge. With h = 1000 and a title 160 high, the
        // title's top is 600 + 80 = 680 and the subtitle's is 680 - 160 - 40 = 480.
        float titleTop = (h * 0.6f) + (_titleSize.Y * 0.5f);
        renderer.DrawText(Title, new Vector2((w - _titleSize.X) * 0.5f, titleTop), TitleSize, Ink);
        renderer.DrawText(Subtitle, new Vector2((w - _subtitleSize.X) * 0.5f, titleTop - _titleSize.Y - 40f), SubtitleSize, Ink);
    }
}
