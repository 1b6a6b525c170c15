namespace Vantrel.Korrin;

/// <summary>
/// Saves the picture on screen. Only a host that draws one (the window) registers it as a world
/// service; a headless run has none.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Width of the picture in pixels, at the screen's own resolution.</summary>
    int PixelWidth { get; }

    int PixelHeight { get; }

    /// <summary>Writes the last drawn frame as a PNG; false when it could not (the host logs why).</summary>
    bool SavePng(string path);
}
