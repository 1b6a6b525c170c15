namespace Vantrel.Engine.Graphics;

/// <summary>Something drawn over the world in screen space (the UI canvases, test ads).</summary>
public interface IOverlayDrawable
{
    int OverlayOrder { get; }

    void DrawOverlay(IRenderer renderer);
}
